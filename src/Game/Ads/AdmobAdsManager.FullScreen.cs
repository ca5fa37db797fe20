/*
 * Loads, shows and destroys the three full-screen ad kinds, holding at most one ad of each in
 * interstitialAd, rewardedAd and appOpenAd. A guarded Load method sends the request, the answer is
 * posted to _mainThread, and the On…Loaded handler, run when Update drains that queue, stores the
 * ad and hooks its events. Interstitials and rewarded videos also keep a loading status in the
 * world's shared Status, which blocks a second request while one is pending. Loads and shows do
 * nothing until initialization has set isAdmobInitialized. An app-open ad is shown as soon as it
 * loads and again when the app returns to the foreground.
 */
using Velmora.Game.State;
using Velmora.Kits.Ads;

namespace Velmora.Game.Ads;

// Interstitials, rewarded videos and the app-open ad.
public sealed partial class AdmobAdsManager
{
    public bool IsInterstitialAdAvailable => interstitialAd is not null && interstitialAd.CanShowAd();

    public bool IsRewardedAdAvailable => rewardedAd is not null && rewardedAd.CanShowAd();

    /// <summary>
    /// Adds an age limit to the usual test. An ad stored at 10:00 expires at 14:00 with the
    /// four-hour timeout, and the strict comparison makes it unavailable from 14:00 exactly.
    /// </summary>
    public bool IsAppOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && LocalNow() < appOpenExpireTime;

    public override bool IsInterstitialAdReady() => IsInterstitialAdAvailable;

    public override bool IsRewardedAdReady() => IsRewardedAdAvailable;

    // --- interstitial ---------------------------------------------------------------------

    public override void LoadInterstitial()
    {
        // NotLoaded and NoInventory both pass this guard, so a failed load can be retried; only a
        // showable ad or a pending request counts as already served.
        if (!isAdmobInitialized || IsInterstitialAdReady() || Status.iAdStatus == AdLoadingStatus.Loading
            || Status.adsStatus == AdType.NoAds || !Online || AdsRemoved) return;
        Log("GG >> Admob: inter ad :LoadRequest");
        // Set before the request goes out; OnInterstitialLoaded later replaces it with Loaded or
        // NoInventory, which ends the pending state.
        Status.iAdStatus = AdLoadingStatus.Loading;
        LoadInterAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID);
    }

    /// <summary>
    /// Goes straight to the layer: the guards and the Loading status belong to LoadInterstitial, so
    /// a direct caller gets neither.
    /// </summary>
    public void LoadInterAd(string ID)
    {
        // The old ad is released before its successor is requested, so nothing is held until the
        // answer has been handled.
        if (interstitialAd is not null) DestroyInterstitialAd();
        InterstitialAd.Load(World, ID, CreateAdRequest(), (ad, error) => _mainThread.Post(() => OnInterstitialLoaded(ad, error)));
    }

    private void OnInterstitialLoaded(InterstitialAd? ad, AdError? error)
    {
        // The error is tested first, and an answer with neither error nor ad also counts as a
        // failure. Leaving Loading matters here, because LoadInterstitial refuses to run while
        // that status stands.
        if (error is not null)
        {
            Status.iAdStatus = AdLoadingStatus.NoInventory;
            Log("GG >> Admob:Interstitial Ad failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            Status.iAdStatus = AdLoadingStatus.NoInventory;
            Log("GG >> Admob:Interstitial Ad failed to load.");
            return;
        }
        Status.iAdStatus = AdLoadingStatus.Loaded;
        Log("GG >> Admob:Interstitial Ad loaded.");
        interstitialAd = ad;
        // An ad replaced by a newer load still reports its events; only the held one may change the status.
        ad.OnAdFullScreenContentOpened += Main(() =>
        {
            if (interstitialAd == ad) Status.iAdStatus = AdLoadingStatus.NotLoaded;
            // Set outside the held-ad test, since a replaced ad that opens still covers the game.
            // The flag belongs to the world, and the close handler clears it.
            Constantss.Of(World).isAdPlaying = true;
            Log("GG >> Admob:Interstitial Ad open.");
        });
        ad.OnAdFullScreenContentClosed += Main(() =>
        {
            Constantss.Of(World).isAdPlaying = false;
            // If a newer ad was stored while this one was showing, the test fails and the newer
            // ad's Loaded status stands.
            if (interstitialAd == ad) Status.iAdStatus = AdLoadingStatus.NotLoaded;
            Log("GG >> Admob: Interstitial Ad closed.");
        });
        ad.OnAdImpressionRecorded += Main(() => Log("GG >> Admob:Interstitial Ad recorded an impression."));
        ad.OnAdClicked += Main(() => Log("GG >> Admob:Interstitial Ad recorded a click."));
        ad.OnAdFullScreenContentFailed += Main<AdError>(e => Log("GG >> Admob:Interstitial Ad failed to show with error: " + e.GetMessage()));
        ad.OnAdPaid += Main<AdValue>(value => Log(Paid("Interstitial ad received a paid event.", value)));
    }

    public void DestroyInterstitialAd()
    {
        // Makes repeated calls harmless. The loading status is left as it was.
        if (interstitialAd is null) return;
        Log("GG >> Admob:Interstitial Ad Destroyed.");
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public override void ShowInterstitial()
    {
        if (!isAdmobInitialized || Status.adsStatus == AdType.NoAds || AdsRemoved) return;
        // A loaded interstitial needs no network to be shown.
        Log(Online ? "GG >> Admob:iad:ShowCall" : "GG >> Admob:iad:ShowCall:Offline");
        if (interstitialAd is null || !interstitialAd.CanShowAd())
        {
            Log("GG >> Admob:Interstitial Ad No Inventory.");
            return;
        }
        Log("GG >> Admob:iad:WillDisplay");
        interstitialAd.Show();
    }

    // --- rewarded video -------------------------------------------------------------------

    public override void LoadRewardedVideo()
    {
        // Unlike LoadInterstitial, this does not test AdsRemoved, so rewarded videos still load
        // for a player who has removed ads.
        if (!isAdmobInitialized || IsRewardedAdReady() || Status.rAdStatus == AdLoadingStatus.Loading
            || Status.adsStatus == AdType.NoAds || !Online) return;
        Log("GG >> Admob:rad:LoadRequest");
        LoadRewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID);
        // Setting this after the request works on the main thread because the answer is only
        // queued; OnRewardedLoaded cannot run before this line and have its result overwritten.
        Status.rAdStatus = AdLoadingStatus.Loading;
    }

    public void LoadRewardedAd(string ID)
    {
        if (rewardedAd is not null) DestroyRewardedlAd();
        RewardedAd.Load(World, ID, CreateAdRequest(), (ad, error) => _mainThread.Post(() => OnRewardedLoaded(ad, error)));
    }

    private void OnRewardedLoaded(RewardedAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Status.rAdStatus = AdLoadingStatus.NoInventory;
            Log("GG >> Admob: Rewarded Ad failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            Status.rAdStatus = AdLoadingStatus.NoInventory;
            Log("GG >> Admob: Rewarded Ad failed to load.");
            return;
        }
        Log("GG >> Admob: Rewarded Ad loaded.");
        Status.rAdStatus = AdLoadingStatus.Loaded;
        rewardedAd = ad;
        ad.OnAdFullScreenContentOpened += Main(() =>
        {
            if (rewardedAd == ad) Status.rAdStatus = AdLoadingStatus.NotLoaded;
            Log("GG >> Admob: Rewarded Ad opening.");
        });
        ad.OnAdFullScreenContentClosed += Main(() =>
        {
            if (rewardedAd == ad) Status.rAdStatus = AdLoadingStatus.NotLoaded;
            Log("GG >> Admob: Rewarded Ad closed.");
        });
        // An impression resets the status just as opening and closing do, again only for the held
        // ad.
        ad.OnAdImpressionRecorded += Main(() =>
        {
            if (rewardedAd == ad) Status.rAdStatus = AdLoadingStatus.NotLoaded;
            Log("GG >> Admob: Rewarded Ad recorded an impression.");
        });
        ad.OnAdClicked += Main(() => Log("GG >> Admob: Rewarded Ad recorded a click."));
        ad.OnAdFullScreenContentFailed += Main<AdError>(e => Log("GG >> Admob: Rewarded Ad failed to show with error: " + e.GetMessage()));
        ad.OnAdPaid += Main<AdValue>(value => Log(Paid("Rewarded ad received a paid event.", value)));
    }

    public void DestroyRewardedlAd()
    {
        if (rewardedAd is null) return;
        Log("GG >> Admob: Rewarded Ad Destroyed.");
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (!isAdmobInitialized || Status.adsStatus == AdType.NoAds) return;
        if (!Online) return;
        Log("GG >> Admob:rad:ShowCall");
        // Replaces the callback of any earlier request, so a reward that arrives later goes to the
        // latest caller.
        NotifyReward = _delegate;
        if (rewardedAd is null || !rewardedAd.CanShowAd())
        {
            Log("GG >> Admob: Rewarded Ad No Inventory.");
            return;
        }
        Log("GG >> Admob: Rewarded Ad WillDisplay.");
        rewardedAd.Show(Main<Reward>(_ =>
        {
            Log("GG >> give reward to user after watching Rewarded Ad");
            // Once per earned reward: a late duplicate answer must not pay twice.
            var reward = NotifyReward;
            // Cleared before the call, so a callback that itself requests another rewarded video
            // does not have its new delegate wiped afterwards.
            NotifyReward = null;
            reward?.Invoke();
        }));
    }

    /// <summary>A rewarded video whose reward is only logged.</summary>
    public void ShowRewardedAd() => ShowRewardedVideo(GiveReward);

    /// <summary>The garage's coin video: this manager's own 1000-coin video.</summary>
    public void ShowRewardedCoinVideo() => ShowRewardedCoin();

    /// <summary>A rewarded video worth 1000 coins (the garage's offer).</summary>
    public void ShowRewardedCoin()
    {
        if (Online) ShowRewardedVideo(GiveCoin);
    }

    private void GiveReward() => Log("GG >> Admob: Rewarded Ad granted a reward: ");

    /// <summary>
    /// Passed by ShowRewardedCoin as the reward callback, so the balance changes only once the
    /// layer reports the reward; 2500 coins become 3500.
    /// </summary>
    private void GiveCoin()
    {
        World.Prefs.SetInt(PrefKeys.Money, World.Prefs.GetInt(PrefKeys.Money) + 1000);
        Log("User Rewarded coins");
    }

    // --- app-open ad ----------------------------------------------------------------------

    public void LoadAppOpenAd()
    {
        // An expired ad counts as unavailable, so it passes this guard and LoadOpenAd destroys and
        // replaces it.
        if (!isAdmobInitialized || IsAppOpenAdAvailable || Status.adsStatus == AdType.NoAds || !Online || AdsRemoved) return;
        Log("GG >> Admob: AppOpen Ad : LoadRequest");
        LoadOpenAd(ADMOB_ID.ADMOB_AppOpen_AD_ID);
    }

    public void LoadOpenAd(string ID)
    {
        if (appOpenAd is not null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        AppOpenAd.Load(World, ID, AdOrientation.LandscapeLeft, CreateAdRequest(), (ad, error) => _mainThread.Post(() => OnAppOpenLoaded(ad, error)));
    }

    /// <summary>
    /// This kind has no loading status, so a failure is only logged and leaves nothing to reset.
    /// </summary>
    private void OnAppOpenLoaded(AppOpenAd? ad, AdError? error)
    {
        if (error is not null)
        {
            Log("GG >> Admob: AppOpen Ad : failed to load with error: " + error.GetMessage());
            return;
        }
        if (ad is null)
        {
            Log("GG >> Admob: AppOpen Ad : failed to load : ");
            return;
        }
        Log("GG >> Admob: AppOpen Ad : loaded. Please background the app and return.");
        appOpenAd = ad;
        // The lifetime runs from the moment the answer is handled here, not from the request.
        appOpenExpireTime = LocalNow() + APPOPEN_TIMEOUT;
        ad.OnAdFullScreenContentOpened += Main(() => Log("GG >> Admob: AppOpen Ad : opened : "));
        ad.OnAdFullScreenContentClosed += Main(() => Log("GG >> Admob: AppOpen Ad : closed : "));
        ad.OnAdImpressionRecorded += Main(() => Log("GG >> Admob: App open ad recorded an impression : "));
        ad.OnAdClicked += Main(() => Log("GG >> Admob: App open ad recorded a click : "));
        ad.OnAdFullScreenContentFailed += Main<AdError>(e => Log("GG >> Admob: App open ad failed to show with error: " + e.GetMessage()));
        ad.OnAdPaid += Main<AdValue>(value => Log(Paid("App open ad received a paid event.", value)));
        // Tested again because the connection or the ad-removal purchase may have changed while
        // the request was pending.
        if (Online && !AdsRemoved)
        {
            Log("GG >> Admob: AppOpen Ad:ShowCall");
            ad.Show();
        }
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd is null) return;
        appOpenAd.Destroy();
        appOpenAd = null;
    }

    public void ShowAppOpenAd()
    {
        if (!isAdmobInitialized || Status.adsStatus == AdType.NoAds) return;
        if (!Online || AdsRemoved) return;
        Log("GG >> Admob: AppOpen Ad:ShowCall");
        if (!IsAppOpenAdAvailable)
        {
            Log("GG >> Admob: AppOpen Ad: No Ad Loaded");
            return;
        }
        Log("GG >> Admob: AppOpen Ad:WillDisplay");
        // IsAppOpenAdAvailable has already established that the ad is not null, which the compiler
        // cannot infer through the property.
        appOpenAd!.Show();
    }

    /// <summary>The window went to the background or came back; coming back shows the app-open ad in the next frame.</summary>
    public void OnAppStateChanged(AppState state)
    {
        Log("App State is " + state);
        // Uses the layer's queue rather than _mainThread. Update drains _mainThread first, so a
        // load answer already waiting there is handled before this show is tried.
        Sdk.MainThread.Post(() =>
        {
            if (state == AppState.Foreground) ShowAppOpenAd();
        });
    }
}
