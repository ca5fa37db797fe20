/*
 * Plays the ad layer end to end, once with ads running and once offline. The first test is a
 * single session whose steps build on each other: consent on the splash, the consent form, the
 * first loaded ads, the title's banner, a rewarded video, and the interstitial over the exit
 * panel. The ad manager captured midway is reused by the later steps, which also proves it
 * outlives the scene change. The second test drives the host directly and compares the ad layer's
 * log lines with an exact list.
 */
using System.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Ads;
using Velmora.Kits.Ads.Consent;

namespace Velmora.Game.Tests.Flow;

public class AdFlowTests
{
    private const string Consent = "Canvas/Consent/Box/Accept";

    [Fact]
    public void From_a_fresh_start_the_consent_form_comes_after_the_splash_and_the_title_pays_for_a_watched_video()
    {
        var store = new MemoryPrefStore();
        // With this flag set, the splash leads to the title, where the ad buttons are, instead of
        // to the intro.
        store.SetInt(PrefKeys.gameloadfirsttime, 1);
        // The geography is set before the first frame; it makes the consent status Required below,
        // and so the form appears.
        using var s = Scenario.Start(prefs: store, configure: w => w.GetService<GameSettings>().consent.geography = "EEA");
        AdmobAdsManager ads = null!;
        s.Step("the splash asks first; no form yet", () =>
        {
            s.Frames(1);
            Assert.True(s.IsActive("Canvas/Consent"));
            Assert.Null(s.World.Find("ConsentForm"));
            Assert.Equal("com.velmora.desktop", s.Prefs.GetString(PrefKeys.GameId));
        });
        s.Step("accepting the splash brings up the consent form", () =>
        {
            s.Click(Consent);
            // The form does not have to be there in the frame of the click, so the step waits for
            // it.
            s.Until("the consent form", () => s.World.Find("ConsentForm") is not null);
            Assert.Equal(ConsentStatus.Required, ConsentInformation.Of(s.World).ConsentStatus);
        });
        s.Step("answering it is kept; the ad manager is up with its first ads", () =>
        {
            s.Click("ConsentForm/Box/Accept");
            Assert.Null(s.World.Find("ConsentForm"));
            Assert.True(ConsentInformation.Of(s.World).ConsentGranted);
            ads = AdmobAdsManager.Instance(s.World)!;
            Assert.NotNull(ads);
            // The steps below show the banner, the rewarded ad and the interstitial, so all three
            // must be ready before going on.
            s.Until("the first ads", () => ads.IsRewardedAdReady() && ads.IsInterstitialAdReady() && ads.IsSmallBannerReady());
            // The mediated network first heard "no" (nothing answered yet) and hears the answer once the form is gone.
            s.Until("the answer forwarded", () => AdSdk.Of(s.World).MediationMetaData("Lumen", AdmobAdsManager.ConsentKey) == "true");
        });
        s.Step("the title finds the same manager", () =>
        {
            // The splash lasts six seconds from accepting; 6.1 s is enough even though the waits
            // above already used some of it.
            s.Advance(6.1f);
            Assert.Equal(SceneNames.Start, s.Scene);
            // The same instance must be found after the scene load; a second manager would have
            // its own ads and banners.
            Assert.Same(ads, AdGate.Find(s.World));
            Assert.NotNull(FirebaseHandler.instance(s.World));
            Assert.NotNull(GAnalytics.Instance(s.World));
            Assert.True(ads.banner!.IsVisible, "the title asks for the small banner (at the top), shown where the settings put it");
            Assert.Equal(AdAnchor.Bottom, ads.banner.Position);
        });
        s.Step("free coins shows the rewarded countdown; nothing is paid before it ends", () =>
        {
            s.Click("Canvas/Menu/FreeCoins");
            s.Frames(1);
            Assert.True(s.IsActive("AdLayer/Rewarded"));
            // Stops half a second before the countdown ends, so the zero coins below show that
            // watching only part pays nothing. The length comes from the settings, so the test
            // follows a change there.
            s.Advance((float)s.World.GetService<GameSettings>().adSdk.rewardedSeconds - 0.5f);
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.Money));
        });
        s.Step("the countdown ends: 1000 coins and the reward panel", () =>
        {
            // Half a second was left, so 0.6 s passes the end by a tenth.
            s.Advance(0.6f);
            s.Until("the reward", () => s.Prefs.GetInt(PrefKeys.Money) == 1000);
            s.Frames(1);
            Assert.True(s.IsActive("Canvas/RewardPanel"));
            s.Click("AdLayer/Rewarded/Close");
            Assert.Null(s.World.Find("AdLayer/Rewarded"));
            // Read again after closing: the button must neither pay a second time nor take the
            // reward back.
            Assert.Equal(1000, s.Prefs.GetInt(PrefKeys.Money));
            s.Click("Canvas/RewardPanel/Box/Ok");
        });
        s.Step("exit shows the interstitial over the exit panel", () =>
        {
            // Read from the component itself, so the wait below still fits if the scene's delay is
            // changed.
            float wait = s.Get<ShowInter>("Canvas/InterManual").t;
            s.Click("Canvas/Links/Exit");
            s.Advance(wait + 0.1f);
            Assert.True(s.IsActive("Canvas/ExitPanel"));
            Assert.True(s.IsActive("AdLayer/Interstitial"));
            Assert.Contains("interstitial ad shown", s.Log);
            Assert.True(ads.mediumbanner!.IsVisible, "the exit dialog trades the banner for a medium rectangle");
            Assert.False(ads.banner!.IsVisible);
            // The playing flag may turn on later than the ad's object appears, so it is waited for
            // separately.
            s.Until("the ad to open", () => Constantss.Of(s.World).isAdPlaying);
        });
        s.Step("the interstitial closes after its delay and the exit panel is there", () =>
        {
            // Before the delay has run out the close button cannot be clicked, and the click
            // helper reports that by throwing.
            Assert.Throws<InvalidOperationException>(() => s.Click("AdLayer/Interstitial/Close"));
            s.Advance((float)s.World.GetService<GameSettings>().adSdk.interstitialCloseSeconds);
            s.Click("AdLayer/Interstitial/Close");
            s.Until("the ad to close", () => !Constantss.Of(s.World).isAdPlaying);
            Assert.True(s.IsActive("Canvas/ExitPanel"));
            s.Click("Canvas/ExitPanel/Box/No");
            // Answering No must undo the whole exit state: the panel and the medium rectangle go,
            // and the small banner returns.
            Assert.False(s.IsActive("Canvas/ExitPanel"));
            Assert.False(ads.mediumbanner!.IsVisible);
            Assert.True(ads.banner!.IsVisible);
        });
        s.NoErrors();
    }

    [Fact]
    public void With_offline_every_ad_request_is_skipped_silently()
    {
        var log = PlatformLog.Memory();
        var prefs = new MemoryPrefStore();
        // Stored consent and the seen intro skip both the question and the cutscene, so the run
        // reaches the title without a click.
        prefs.SetInt(PrefKeys.ConsentAd, 1);
        prefs.SetInt(PrefKeys.gameloadfirsttime, 1);
        var options = GameBootstrap.Options(GameBootstrap.FindContentDirectory(), offline: true, prefStore: prefs, log: log, echoLog: false);
        using var host = new GameHost(options);
        host.Boot();
        void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(1f / 60f); }
        var clock = Stopwatch.StartNew();
        var ads = AdmobAdsManager.Instance(host.World)!;
        // Frames are stepped until the start-up line is logged. The limit is five seconds of real
        // time rather than a frame count, and the short sleep keeps the loop from spinning.
        while (!log.Lines.Contains("GG >> Admob consent is send"))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 5, "the ad layer never started");
            Frames(1);
            Thread.Sleep(1);
        }
        // 370 frames are about 6.17 s, just past the six-second splash.
        Frames(6 * 60 + 10);
        Assert.Equal(SceneNames.Start, host.World.Scenes.ActiveSceneName);
        host.Click("Canvas/Menu/FreeCoins");
        Frames(10);
        host.Click("Canvas/Links/Exit");
        Frames(120);
        Assert.True(host.World.Find("Canvas/ExitPanel")!.ActiveInHierarchy, "offline, the exit panel opens at once");
        // Keeps the ad layer's lines apart from the memory report. Since the list below must match
        // exactly and in order, any extra line with this prefix, such as one from a button pressed
        // above, fails the test.
        var adLines = log.Lines.Where(l => l.StartsWith("GG >> ", StringComparison.Ordinal) && !l.StartsWith("GG >> System Memory", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            "GG >> Admob:Initialized",
            "GG >> Adapter: " + AdSdk.OwnAdapterClass + " is initialized.",
            "GG >> Admob consent is send",
            "GG >> Adapter: Velmora.Kits.Ads.Mediation.LumenMediationAdapter is initialized.",
            "GG >> Lumen consent is send",
        ], adLines);
        Assert.Null(ads.banner);
        Assert.Null(host.World.Find("AdLayer/Interstitial"));
        Assert.Empty(host.World.Errors);
    }
}
