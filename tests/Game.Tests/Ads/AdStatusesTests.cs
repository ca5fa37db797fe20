using Velmora.Engine.Persistence;
using Velmora.Game.Ads;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Ads;

public class AdStatusesTests
{
    [Fact]
    public void A_new_game_has_nothing_loaded_and_what_loads_stays_across_scene_loads()
    {
        var store = new MemoryPrefStore();
        store.SetInt(PrefKeys.ConsentAd, 1);
        store.SetInt(PrefKeys.gameloadfirsttime, 1);
        // A small machine whose ad layer never gets ready: the ad manager switches ads off, never
        // starts, and leaves the statuses to this test.
        using var s = Scenario.Start(prefs: store, configure: w =>
        {
            ((Velmora.Engine.Platform.FakePlatform)w.Platform).SystemMemoryMB = 1024;
            w.GetService<GameSettings>().adSdk.ownAdapterReady = false;
        });
        AdStatuses statuses = null!;
        s.Step("a new game starts with no ads loaded and ads off", () =>
        {
            s.Frames(1);
            statuses = MediationHandler.Statuses(s.World);
            AdLoadingStatus[] all =
            [
                statuses.iAdStatus, statuses.smallBannerStatus, statuses.smallAdaptiveBannerStatus, statuses.smallSmartBannerStatus,
                statuses.mediumBannerStatus, statuses.vAdStatus, statuses.rAdStatus, statuses.riAdStatus,
            ];
            Assert.All(all, status => Assert.Equal(AdLoadingStatus.NotLoaded, status));
            Assert.Equal(AdType.NoAds, statuses.adsStatus);
        });
        s.Step("the ad service records loads on the splash", () =>
        {
            MediationHandler.Statuses(s.World).iAdStatus = AdLoadingStatus.Loaded;
            MediationHandler.Statuses(s.World).smallBannerStatus = AdLoadingStatus.NoInventory;
            MediationHandler.Statuses(s.World).adsStatus = AdType.Ads;
        });
        s.Step("the title still sees them", () =>
        {
            s.Advance(6.1f);
            Assert.Equal(SceneNames.Start, s.Scene);
            var now = MediationHandler.Statuses(s.World);
            Assert.Same(statuses, now);
            Assert.Equal(AdLoadingStatus.Loaded, now.iAdStatus);
            Assert.Equal(AdLoadingStatus.NoInventory, now.smallBannerStatus);
            Assert.Equal(AdType.Ads, now.adsStatus);
        });
        s.NoErrors();
    }
}
