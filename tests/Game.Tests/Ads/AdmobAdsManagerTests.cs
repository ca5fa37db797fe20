using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Ads;

namespace Velmora.Game.Tests.Ads;

public class AdmobAdsManagerTests
{
    private const string Own = AdSdk.OwnAdapterClass;
    private const string Second = "Velmora.Kits.Ads.Mediation.LumenMediationAdapter";

    public static TheoryData<bool, bool, string[]> StartUps => new()
    {
        {
            true, true,
            [
                "GG >> Admob:Initialized",
                "GG >> Adapter: " + Own + " is initialized.",
                "GG >> Admob consent is send",
                "GG >> Admob:rad:LoadRequest",
                "GG >> Admob:smallBanner:LoadRequest",
                "GG >> Admob:mediumBanner:LoadRequest",
                "GG >> Admob: inter ad :LoadRequest",
                "GG >> Adapter: " + Second + " is initialized.",
                "GG >> Lumen consent is send",
            ]
        },
        {
            false, true,
            [
                "GG >> Admob:Initialized",
                "GG >> Adapter: Timeout. not ready.Name=" + Own,
                "GG >> Adapter: " + Second + " is initialized.",
                "GG >> Lumen consent is send",
            ]
        },
        {
            true, false,
            [
                "GG >> Admob:Initialized",
                "GG >> Adapter: " + Own + " is initialized.",
                "GG >> Admob consent is send",
                "GG >> Admob:rad:LoadRequest",
                "GG >> Admob:smallBanner:LoadRequest",
                "GG >> Admob:mediumBanner:LoadRequest",
                "GG >> Admob: inter ad :LoadRequest",
                "GG >> Adapter: Adapter not configured. not ready.Name=" + Second,
            ]
        },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void Start_up_logs_each_adapter_and_only_the_own_adapter_starts_the_ads(bool ownReady, bool secondReady, string[] expected)
    {
        var reported = new List<AdmobGAEvents>();
        var rig = new AdRig(layer: l => { l.ownAdapterReady = ownReady; l.secondAdapterReady = secondReady; }, init: false);
        AdmobGA_Helper.Attach(rig.World, reported.Add);
        rig.Settle();
        var startUp = rig.Log.SkipWhile(l => l != "GG >> Admob:Initialized").TakeWhile(l => !l.Contains("Loaded.") && !l.Contains("loaded.")).ToArray();
        Assert.Equal(expected, startUp);
        Assert.Equal(ownReady, rig.Ads.isAdmobInitialized);
        Assert.Equal(ownReady, rig.Ads.isAdmobBannerInitialized);
        var notReady = (ownReady ? 0 : 1) + (secondReady ? 0 : 1);
        Assert.Equal([AdmobGAEvents.Initializing, AdmobGAEvents.Initialized, .. Enumerable.Repeat(AdmobGAEvents.AdaptersNotInitialized, notReady)], reported);
        Assert.Equal(ownReady ? AdLoadingStatus.Loaded : AdLoadingStatus.NotLoaded, rig.Status.iAdStatus);
        rig.NoErrors();
    }

    [Fact]
    public void Not_initialised_means_every_request_is_skipped_without_a_line()
    {
        var rig = new AdRig(layer: l => l.ownAdapterReady = false);
        rig.Mark();
        rig.Ads.LoadSmallBanner();
        rig.Ads.LoadMediumBanner();
        rig.Ads.LoadInterstitial();
        rig.Ads.LoadRewardedVideo();
        rig.Ads.LoadAppOpenAd();
        rig.Ads.ShowSmallBanner(AdPosition.Top);
        rig.Ads.ShowMediumBanner(AdPosition.Top);
        rig.Ads.ShowInterstitial();
        rig.Ads.ShowRewardedVideo(() => Assert.Fail("no video was shown"));
        rig.Ads.ShowAppOpenAd();
        rig.Settle();
        Assert.Empty(rig.Since);
    }

    [Theory]
    [InlineData(1024, "GG >> System Memory is less than or equal to 1024, Not Showing Ads", AdType.NoAds)]
    [InlineData(1025, "GG >> System Memory is greater than 1024, Showing Ads", AdType.Ads)]
    public void The_memory_gate_decides_once_whether_this_machine_shows_ads(int memory, string line, AdType expected)
    {
        var rig = new AdRig(memoryMB: memory);
        Assert.Contains(line, rig.Log);
        Assert.Equal(expected, rig.Status.adsStatus);
        bool ads = expected == AdType.Ads;
        Assert.Equal(ads, rig.Log.Contains("GG >> Admob:rad:LoadRequest"));
        Assert.Equal(ads, rig.Log.Contains("GG >> Admob:smallBanner:LoadRequest"));
        Assert.Equal(ads, rig.Ads.IsRewardedAdReady());
        rig.Mark();
        rig.Ads.ShowSmallBanner(AdPosition.Top);
        rig.Ads.ShowInterstitial();
        rig.Ads.ShowRewardedCoin();
        Assert.Equal(ads, rig.Since.Count > 0);
    }

    [Fact]
    public void Removed_ads_leave_only_rewarded_videos_which_still_load_show_and_pay()
    {
        var rig = new AdRig(removeAds: 1);
        Assert.Contains("GG >> Admob:rad:LoadRequest", rig.Log);
        Assert.DoesNotContain(rig.Log, l => l.Contains("smallBanner:LoadRequest") || l.Contains("mediumBanner:LoadRequest") || l.Contains("inter ad :LoadRequest"));
        rig.Mark();
        rig.Ads.LoadSmallBanner();
        rig.Ads.LoadMediumBanner();
        rig.Ads.LoadInterstitial();
        rig.Ads.LoadAppOpenAd();
        rig.Ads.ShowSmallBanner(AdPosition.Top);
        rig.Ads.ShowMediumBanner(AdPosition.BottomLeft);
        rig.Ads.ShowInterstitial();
        rig.Ads.ShowAppOpenAd();
        rig.Settle();
        Assert.Empty(rig.Since);
        Assert.Null(rig.Ads.banner);
        Assert.Null(rig.Ads.mediumbanner);

        int rewarded = 0;
        rig.Ads.ShowRewardedVideo(() => rewarded++);
        Assert.Equal(["GG >> Admob:rad:ShowCall", "GG >> Admob: Rewarded Ad WillDisplay."], rig.Since);
        rig.Play((float)rig.Layer.rewardedSeconds + 0.1f);
        Assert.Equal(1, rewarded);
        Assert.Contains("GG >> give reward to user after watching Rewarded Ad", rig.Log);
        rig.NoErrors();
    }

    public static TheoryData<string, string, string> Kinds => new()
    {
        { "interstitial", "GG >> Admob: inter ad :LoadRequest", "GG >> Admob:Interstitial Ad failed to load with error: No fill." },
        { "rewarded", "GG >> Admob:rad:LoadRequest", "GG >> Admob: Rewarded Ad failed to load with error: No fill." },
        { "small", "GG >> Admob:smallBanner:LoadRequest", "GG >> Admob:smallBanner:NoInventory :: No fill." },
        { "medium", "GG >> Admob:mediumBanner:LoadRequest", "GG >> Admob:mediumBanner:NoInventory :: No fill." },
    };

    private static (Func<AdLoadingStatus> Status, Action Load, Func<bool> Ready) Kind(AdRig rig, string kind) => kind switch
    {
        "interstitial" => (() => rig.Status.iAdStatus, rig.Ads.LoadInterstitial, rig.Ads.IsInterstitialAdReady),
        "rewarded" => (() => rig.Status.rAdStatus, rig.Ads.LoadRewardedVideo, rig.Ads.IsRewardedAdReady),
        "small" => (() => rig.Status.smallBannerStatus, rig.Ads.LoadSmallBanner, rig.Ads.IsSmallBannerReady),
        _ => (() => rig.Status.mediumBannerStatus, rig.Ads.LoadMediumBanner, rig.Ads.IsMediumBannerReady),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_failed_load_is_no_inventory_and_the_next_request_retries(string kind, string request, string failure)
    {
        var rig = new AdRig(layer: l => l.fillRate = 0);
        var (status, load, ready) = Kind(rig, kind);
        Assert.Contains(failure, rig.Log);
        Assert.Equal(AdLoadingStatus.NoInventory, status());
        Assert.False(ready());

        rig.Layer.fillRate = 1;
        rig.Mark();
        load();
        Assert.Equal(AdLoadingStatus.Loading, status());
        rig.Settle();
        Assert.Equal(request, rig.Since[0]);
        Assert.Equal(AdLoadingStatus.Loaded, status());
        Assert.True(ready());

        rig.Mark();
        load();
        Assert.Empty(rig.Since);
        rig.NoErrors();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_load_that_never_answers_blocks_its_kind_only(string kind, string request, string failure)
    {
        _ = failure;
        var stalled = kind switch { "interstitial" => AdFormat.Interstitial, "rewarded" => AdFormat.Rewarded, "small" => AdFormat.Banner, _ => AdFormat.MediumRectangle };
        var rig = new AdRig(layer: l => l.stalledFormats = [stalled]);
        var (status, load, ready) = Kind(rig, kind);
        Assert.Equal(AdLoadingStatus.Loading, status());
        rig.Mark();
        load();
        load();
        rig.Play(2f);
        Assert.DoesNotContain(request, rig.Since);
        Assert.Equal(AdLoadingStatus.Loading, status());
        Assert.False(ready());
        foreach (var other in new[] { "interstitial", "rewarded", "small", "medium" }.Where(k => k != kind))
        {
            var (otherStatus, _, otherReady) = Kind(rig, other);
            Assert.Equal(AdLoadingStatus.Loaded, otherStatus());
            Assert.True(otherReady());
        }
    }

    [Fact]
    public void An_interstitial_loaded_online_shows_offline_and_flags_the_ad_while_it_is_up()
    {
        var rig = new AdRig();
        Assert.True(rig.Ads.IsInterstitialAdReady());
        rig.Platform.IsNetworkReachable = false;
        rig.Mark();
        rig.Ads.ShowInterstitial();
        Assert.Equal(["GG >> Admob:iad:ShowCall:Offline", "GG >> Admob:iad:WillDisplay"], rig.Since);
        rig.Settle();
        Assert.Contains("GG >> Admob:Interstitial Ad open.", rig.Log);
        Assert.Contains("GG >> Admob:Interstitial Ad recorded an impression.", rig.Log);
        Assert.Contains("Interstitial ad received a paid event. (currency: USD, value: 1200", rig.Log);
        Assert.True(Constantss.Of(rig.World).isAdPlaying);
        Assert.False(rig.Ads.IsInterstitialAdReady());

        var panel = rig.Ads.interstitialAd!.Panel!.GetComponent<FullScreenAdPanel>()!;
        Assert.False(panel.CanClose);
        rig.Run((float)rig.Layer.interstitialCloseSeconds + 0.1f);
        Assert.True(panel.CanClose);
        panel.Close();
        rig.Settle();
        Assert.Contains("GG >> Admob: Interstitial Ad closed.", rig.Log);
        Assert.False(Constantss.Of(rig.World).isAdPlaying);
        Assert.Equal(AdLoadingStatus.NotLoaded, rig.Status.iAdStatus);

        rig.Mark();
        rig.Ads.ShowInterstitial();
        Assert.Equal(["GG >> Admob:iad:ShowCall:Offline", "GG >> Admob:Interstitial Ad No Inventory."], rig.Since);
        rig.NoErrors();
    }

    [Fact]
    public void Two_rewarded_show_requests_reward_only_the_latest_delegate_once()
    {
        var rig = new AdRig();
        var rewards = new List<string>();
        rig.Ads.ShowRewardedVideo(() => rewards.Add("first"));
        rig.Mark();
        rig.Ads.ShowRewardedVideo(() => rewards.Add("second"));
        Assert.Equal(["GG >> Admob:rad:ShowCall", "GG >> Admob: Rewarded Ad No Inventory."], rig.Since);
        rig.Play((float)rig.Layer.rewardedSeconds + 0.2f);
        Assert.Equal(["second"], rewards);
        rig.Play(2f);
        Assert.Equal(["second"], rewards);
    }

    [Fact]
    public void Closing_a_rewarded_video_before_the_countdown_ends_grants_nothing()
    {
        var rig = new AdRig();
        int rewarded = 0;
        rig.Ads.ShowRewardedVideo(() => rewarded++);
        rig.Play(1f);
        var panel = rig.Ads.rewardedAd!.Panel!.GetComponent<FullScreenAdPanel>()!;
        Assert.True(panel.CanClose, "a video can always be left");
        Assert.Equal((int)rig.Layer.rewardedSeconds - 1, panel.SecondsLeft);
        panel.Close();
        rig.Play((float)rig.Layer.rewardedSeconds + 1f);
        Assert.Equal(0, rewarded);
        Assert.Contains("GG >> Admob: Rewarded Ad closed.", rig.Log);
        Assert.DoesNotContain("GG >> give reward to user after watching Rewarded Ad", rig.Log);
    }

    [Fact]
    public void A_video_still_on_screen_when_the_next_one_loads_stays_up_and_its_close_leaves_the_next_one_ready()
    {
        var rig = new AdRig();
        var watched = rig.Ads.rewardedAd!;
        // Like the screens: the reward asks for the next video while this one is still up.
        rig.Ads.ShowRewardedVideo(() => rig.Ads.LoadRewardedVideo());
        rig.Play((float)rig.Layer.rewardedSeconds + 0.2f);
        Assert.Contains("GG >> Admob: Rewarded Ad Destroyed.", rig.Log);
        Assert.NotSame(watched, rig.Ads.rewardedAd);
        Assert.Equal(AdLoadingStatus.Loaded, rig.Status.rAdStatus);
        var panel = watched.Panel!.GetComponent<FullScreenAdPanel>()!;
        Assert.True(panel.Completed);
        panel.Close();
        rig.Settle();
        Assert.Null(watched.Panel);
        Assert.Contains("GG >> Admob: Rewarded Ad closed.", rig.Log);
        Assert.Equal(AdLoadingStatus.Loaded, rig.Status.rAdStatus);
        Assert.True(rig.Ads.IsRewardedAdReady());
    }

    [Theory]
    [InlineData(true, 1000, "User Rewarded coins")]
    [InlineData(false, 0, null)]
    public void The_managers_own_coin_video_pays_1000_and_does_nothing_offline(bool network, int coins, string? line)
    {
        var rig = new AdRig();
        rig.Platform.IsNetworkReachable = network;
        rig.Mark();
        rig.Ads.ShowRewardedCoin();
        if (!network) Assert.Empty(rig.Since);
        rig.Play((float)rig.Layer.rewardedSeconds + 0.2f);
        Assert.Equal(coins, rig.Prefs.GetInt(PrefKeys.Money));
        if (line is null) Assert.Empty(rig.Since);
        else Assert.Contains(line, rig.Since);
    }

    [Fact]
    public void An_app_open_ad_shows_when_it_loads_online_and_goes_stale_after_four_hours()
    {
        var rig = new AdRig();
        var now = new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Local);
        rig.Ads.LocalNow = () => now;

        rig.Mark();
        rig.Ads.LoadAppOpenAd();
        rig.Settle();
        Assert.Equal(
            ["GG >> Admob: AppOpen Ad : LoadRequest", "GG >> Admob: AppOpen Ad : loaded. Please background the app and return.", "GG >> Admob: AppOpen Ad:ShowCall"],
            rig.Since.Take(3));
        Assert.NotNull(rig.Ads.appOpenAd!.Panel);
        Assert.False(rig.Ads.IsAppOpenAdAvailable, "a shown ad is used up");

        // A load answered while the connection is down is kept rather than shown.
        rig.Ads.appOpenAd.Destroy();
        rig.Ads.LoadAppOpenAd();
        rig.Platform.IsNetworkReachable = false;
        rig.Settle();
        Assert.True(rig.Ads.IsAppOpenAdAvailable);
        rig.Platform.IsNetworkReachable = true;

        now += TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1);
        Assert.True(rig.Ads.IsAppOpenAdAvailable);
        now += TimeSpan.FromSeconds(2);
        Assert.False(rig.Ads.IsAppOpenAdAvailable);
        rig.Mark();
        rig.Ads.ShowAppOpenAd();
        Assert.Equal(["GG >> Admob: AppOpen Ad:ShowCall", "GG >> Admob: AppOpen Ad: No Ad Loaded"], rig.Since);
        rig.Mark();
        rig.Ads.LoadAppOpenAd();
        Assert.Equal(["GG >> Admob: AppOpen Ad : LoadRequest"], rig.Since);
        rig.NoErrors();
    }

    [Fact]
    public void Coming_back_to_the_foreground_shows_the_app_open_ad_in_the_next_frame()
    {
        var rig = new AdRig();
        rig.Ads.LoadAppOpenAd();
        rig.Platform.IsNetworkReachable = false;
        rig.Settle();
        rig.Platform.IsNetworkReachable = true;
        rig.Mark();
        rig.Ads.OnAppStateChanged(AppState.Background);
        rig.Ads.OnAppStateChanged(AppState.Foreground);
        Assert.Equal(["App State is Background", "App State is Foreground"], rig.Since);
        rig.Frames(1);
        Assert.Equal(["App State is Background", "App State is Foreground", "GG >> Admob: AppOpen Ad:ShowCall", "GG >> Admob: AppOpen Ad:WillDisplay"], rig.Since);
    }

    [Fact]
    public void Banners_load_hidden_show_at_their_own_position_and_log_their_events()
    {
        var rig = new AdRig();
        var small = rig.Ads.banner!;
        Assert.False(small.IsVisible, "a banner only shows when asked");
        Assert.True(rig.Ads.IsSmallBannerReady());
        rig.Mark();
        rig.Ads.ShowSmallBanner(AdPosition.BottomRight);
        Assert.Equal(["GG >> Admob:smallBanner:ShowCall", "GG >> Admob:smallBanner:Hide Previous", "GG >> Admob:smallBanner:WillDisplay"], rig.Since);
        Assert.True(small.IsVisible);
        Assert.Equal(AdAnchor.Top, small.Position);
        rig.Settle();
        Assert.Equal(
        [
            "GG >> Admob:smallBanner:ShowCall", "GG >> Admob:smallBanner:Hide Previous", "GG >> Admob:smallBanner:WillDisplay",
            "GG >> Admob:smallBanner:Displayed", "GG >> Admob:smallBanner:Displayed recorded an impression",
            "Banner ad received a paid event. (currency: USD, value: 1200",
        ], rig.Since);
        Assert.NotNull(small.Widget.Transform.Find("Creative"));
        Assert.NotNull(small.Widget.Transform.Find("AdBadge"));

        rig.Mark();
        rig.Ads.ShowMediumBanner(AdPosition.Top);
        rig.Ads.hideSmallBanner();
        Assert.Equal(["GG >> Admob:MediumBanner:ShowCall", "GG >> Admob:MediumBanner:WillDisplay", "GG >> Admob:smallBanner:Hide"], rig.Since);
        Assert.Equal(AdAnchor.BottomLeft, rig.Ads.mediumbanner!.Position);
        Assert.False(small.IsVisible);
        Assert.True(rig.Ads.IsSmallBannerReady(), "hiding keeps the banner loaded");

        rig.Mark();
        rig.Ads.mediumbanner.Widget.GetComponent<Velmora.Engine.UI.Button>()!.Click();
        rig.Settle();
        Assert.Equal(["GG >> Admob:mediumBanner:Displayed", "GG >> Admob:mediumBanner:Displayed recorded an impression",
            "mediumBanner received a paid event. (currency: USD, value: 1200", "GG >> Admob:mediumBanner : Click.",
            "GG >> Admob:mediumBanner : Opening.", "GG >> Admob:mediumBanner : Closed."], rig.Since);
        Assert.Equal(["https://velmora.example.com/store/velmora"], rig.Platform.OpenedUrls);
        rig.NoErrors();
    }

    [Fact]
    public void A_show_before_any_banner_exists_loads_one_that_stays_hidden_until_the_next_show()
    {
        var rig = new AdRig();
        rig.Ads.DestroyBannerAd();
        rig.Ads.isSmallBannerLoaded = false;
        rig.Status.smallBannerStatus = AdLoadingStatus.NotLoaded;
        rig.Mark();
        rig.Ads.ShowSmallBanner(AdPosition.Top);
        rig.Settle();
        Assert.Equal(["GG >> Admob:smallBanner:ShowCall", "GG >> Admob:smallBanner: No Ad Loaded", "GG >> Admob:smallBanner:LoadRequest", "GG >> Admob:smallBanner:Loaded."], rig.Since);
        Assert.False(rig.Ads.banner!.IsVisible);
        rig.Ads.ShowSmallBanner(AdPosition.Top);
        Assert.True(rig.Ads.banner.IsVisible);
    }

    [Fact]
    public void A_failed_banner_is_shown_empty_and_only_a_load_request_tries_again()
    {
        var rig = new AdRig(layer: l => l.fillRate = 0);
        Assert.Equal(AdLoadingStatus.NoInventory, rig.Status.smallBannerStatus);
        rig.Layer.fillRate = 1;
        rig.Mark();
        rig.Ads.ShowSmallBanner(AdPosition.Top);
        rig.Settle();
        Assert.Equal(["GG >> Admob:smallBanner:ShowCall", "GG >> Admob:smallBanner:Hide Previous", "GG >> Admob:smallBanner:WillDisplay"], rig.Since);
        Assert.True(rig.Ads.banner!.IsVisible);
        Assert.Null(rig.Ads.banner.Widget.Transform.Find("Creative"));
        rig.Mark();
        rig.Ads.LoadSmallBanner();
        rig.Settle();
        Assert.Equal(["GG >> Admob:smallBanner:LoadRequest", "GG >> Admob:smallBanner : Destroyed", "GG >> Admob:smallBanner:Loaded."], rig.Since);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_serving()
    {
        var rig = new AdRig();
        var first = rig.Ads;
        var second = rig.World.CreateObject("AdmobAdsManager").AddComponent<AdmobAdsManager>();
        rig.Play(0.2f);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdmobAdsManager.Instance(rig.World));
        Assert.Single(rig.Log, "GG >> Admob:Initialized");
        Assert.True(first.IsInterstitialAdReady());
        first.ShowInterstitial();
        rig.Settle();
        Assert.Contains("GG >> Admob:Interstitial Ad open.", rig.Log);
    }

    [Theory]
    [InlineData(1, null, ConsentStatusCase.NotAsked, "false")]
    [InlineData(0, null, ConsentStatusCase.NotRequired, "false")]
    [InlineData(1, null, ConsentStatusCase.NotRequired, "true")]
    [InlineData(1, true, ConsentStatusCase.Answered, "true")]
    [InlineData(1, false, ConsentStatusCase.Answered, "false")]
    public void The_second_network_hears_consent_only_when_the_player_gave_it(int splashConsent, bool? formAnswer, ConsentStatusCase state, string flag)
    {
        var rig = new AdRig(init: false);
        rig.Prefs.SetInt(PrefKeys.ConsentAd, splashConsent);
        var info = Velmora.Kits.Ads.Consent.ConsentInformation.Install(rig.World, new() { latencySeconds = 0, geography = state == ConsentStatusCase.NotRequired ? "Other" : "EEA" }, null, "");
        if (state != ConsentStatusCase.NotAsked)
        {
            info.Update(new(), _ => { });
            while (info.PendingDeliveries > 0) Thread.Sleep(1);
        }
        if (formAnswer is bool answer)
        {
            Velmora.Kits.Ads.Consent.ConsentForm? form = null;
            Velmora.Kits.Ads.Consent.ConsentForm.Load(rig.World, (f, _) => form = f);
            while (form is null) Thread.Sleep(1);
            form.Show(_ => { });
            if (answer) form.Accept(); else form.Decline();
        }
        rig.Settle();
        Assert.Equal(flag, AdSdk.Of(rig.World).MediationMetaData("Lumen", AdmobAdsManager.ConsentKey));
    }

    public enum ConsentStatusCase
    {
        NotAsked,
        NotRequired,
        Answered,
    }
}
