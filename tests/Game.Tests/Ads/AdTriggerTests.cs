using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Game.Tests.Flow;

namespace Velmora.Game.Tests.Ads;

public class AdTriggerTests
{
    private const float Frame = 1f / 60f;

    private sealed class Rig
    {
        public readonly FakePlatform Platform = new();
        public readonly MemoryPrefStore Prefs = new();
        public readonly World World;
        public readonly FakeMediation? Ads;

        public Rig(bool withService = true, bool network = true, int removeAds = 0)
        {
            Platform.IsNetworkReachable = network;
            Prefs.SetInt(PrefKeys.RemoveAds, removeAds);
            World = new World(PlatformLog.Memory(), Prefs, Platform);
            if (withService) Ads = World.CreateObject("Ads").AddComponent<FakeMediation>();
        }

        public T Add<T>(bool active = true) where T : Component, new()
        {
            var go = World.CreateObject(typeof(T).Name);
            go.SetActive(active);
            return go.AddComponent<T>();
        }

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / Frame); i++) World.Step(Frame);
        }
    }

    public static TheoryData<bool, bool, int, bool> Gates => new()
    {
        // service, network, RemoveAds, expect ad calls
        { true, true, 0, true },
        { true, true, 2, true },
        { true, true, 1, false },
        { true, false, 0, false },
        { false, true, 0, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Banner_and_medium_rectangle_follow_the_common_gate(bool service, bool network, int removeAds, bool expect)
    {
        var rig = new Rig(service, network, removeAds);
        rig.Add<BannerAdz>();
        var mrec = rig.Add<ShowMediumRectangle>();
        rig.Run(0.1f);
        mrec.GameObject.SetActive(false);
        Assert.Empty(rig.World.Errors);
        var calls = rig.Ads?.Calls ?? [];
        if (expect)
            Assert.Equal(["ShowSmallBanner(Top)", "ShowMediumBanner(BottomLeft)", "HideSmallBanner", "HideMediumBanner", "ShowSmallBanner(Top)"], calls);
        else
            Assert.Empty(calls);
    }

    [Theory]
    [InlineData(true, false, new[] { "ShowInterstitial" })]
    [InlineData(false, true, new[] { "LoadInterstitial" })]
    [InlineData(false, false, new string[0])]
    public void Interstitial_panel_shows_a_ready_ad_and_reloads_when_asked(bool ready, bool reload, string[] expected)
    {
        var rig = new Rig();
        rig.Ads!.InterstitialLoaded = ready;
        var go = rig.World.CreateObject("Panel");
        go.SetActive(false);
        go.AddComponent(new Show_Admob_InterstitialAd { Reload = reload });
        go.SetActive(true);
        go.SetActive(false);
        Assert.Equal(expected, rig.Ads.Calls);
    }

    [Fact]
    public void Manual_interstitial_hands_over_its_panel_then_shows_the_ad()
    {
        var rig = new Rig();
        rig.Ads!.InterstitialLoaded = true;
        var panel = rig.World.CreateObject("ExitPanel");
        panel.SetActive(false);
        var show = rig.Add<ShowInter>(active: false);
        show.t = 0.5f;
        show.inter = true;
        show.Panel = panel;
        show.GameObject.SetActive(true);
        rig.Run(0.4f);
        Assert.False(panel.ActiveSelf);
        rig.Run(0.2f);
        Assert.True(panel.ActiveSelf);
        Assert.False(show.GameObject.ActiveSelf);
        Assert.Null(show.Panel);
        Assert.Contains("ShowInterstitial", rig.Ads.Calls);
        Assert.Contains("interstitial ad shown", rig.World.Log.Lines);
    }

    [Fact]
    public void Manual_interstitial_without_a_service_still_opens_the_panel()
    {
        var rig = new Rig(withService: false);
        var panel = rig.World.CreateObject("ExitPanel");
        panel.SetActive(false);
        var show = rig.Add<ShowInter>(active: false);
        show.t = 0.5f;
        show.inter = true;
        show.Panel = panel;
        show.GameObject.SetActive(true);
        Assert.True(show.IsInvoking(nameof(ShowInter.ShowInterAd)));
        rig.Run(0.6f);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Activated_without_a_request_schedules_nothing_but_still_hands_over_on_close()
    {
        var rig = new Rig();
        var panel = rig.World.CreateObject("P");
        panel.SetActive(false);
        var show = rig.Add<ShowInter>(active: false);
        show.Panel = panel;
        show.GameObject.SetActive(true);
        Assert.False(show.IsInvoking());
        show.GameObject.SetActive(false);
        Assert.True(panel.ActiveSelf);
        Assert.Contains("LoadInterstitial", rig.Ads!.Calls);
    }

    [Theory]
    [InlineData(true, 1000)]
    [InlineData(false, 0)]
    public void Rewarded_panel_shows_the_video_seven_seconds_after_asking(bool earned, int coins)
    {
        var rig = new Rig();
        var loading = rig.World.CreateObject("Loading");
        var panel = rig.Add<RewardedVideoAdz>();
        panel.Loading = loading;
        rig.Run(0.1f);
        panel.loadingrewarded();
        Assert.Equal(["LoadRewardedVideo"], rig.Ads!.Calls);
        rig.Run(6.9f);
        Assert.DoesNotContain("ShowRewardedVideo", rig.Ads.Calls);
        rig.Run(0.2f);
        Assert.Contains("ShowRewardedVideo", rig.Ads.Calls);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(loading.ActiveSelf);
        if (earned) rig.Ads.EarnReward();
        Assert.Equal(coins, rig.Prefs.GetInt(PrefKeys.Money));
    }

    [Fact]
    public void Rewarded_panel_does_nothing_offline()
    {
        var rig = new Rig(network: false);
        var panel = rig.Add<RewardedVideoAdz>();
        panel.loadingrewarded();
        Assert.False(panel.IsInvoking());
        Assert.Empty(rig.Ads!.Calls);
    }
}
