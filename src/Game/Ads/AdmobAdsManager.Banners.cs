/*
 * Loads, shows, hides and destroys two banner views, a small one and a medium rectangle, which
 * follow the same path. A load passes the shared gate, marks its status as Loading, then creates a
 * hidden view whose callbacks record the outcome in the status and the loaded flag. Showing is a
 * separate step that reveals an existing view, or starts a load when there is none. Hiding keeps
 * the view for reuse, while destroying it clears the field.
 */
using Velmora.Kits.Ads;

namespace Velmora.Game.Ads;

// The small banner and the medium rectangle.
public sealed partial class AdmobAdsManager
{
    /// <summary>True while a small banner view exists.</summary>
    public bool IsBannerAdAvailable => banner is not null;

    /// <summary>True while a medium rectangle view exists.</summary>
    public bool IsMediumBannerAdAvailable => mediumbanner is not null;

    /// <summary>
    /// Set by the load callback, so it can still be false while IsBannerAdAvailable is true: the
    /// view exists from the moment of the request.
    /// </summary>
    public override bool IsSmallBannerReady() => isSmallBannerLoaded;

    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    /// <summary>
    /// Shared gate for both banners. NoInventory does not block, so a failed load can be tried
    /// again, whereas Loading stops a second request from overlapping the first.
    /// </summary>
    private bool BannerLoadBlocked(bool ready, AdLoadingStatus status) =>
        !isAdmobInitialized || ready || status == AdLoadingStatus.Loading || Status.adsStatus == AdType.NoAds || !Online || AdsRemoved;

    public override void LoadSmallBanner()
    {
        if (BannerLoadBlocked(isSmallBannerLoaded, Status.smallBannerStatus)) return;
        Log("GG >> Admob:smallBanner:LoadRequest");
        // Set before the request goes out, so another call made while it is pending returns at the
        // gate.
        Status.smallBannerStatus = AdLoadingStatus.Loading;
        LoadBannerAd(ADMOB_ID.ADMOB_BANNER_AD_ID);
    }

    /// <summary>
    /// Skips the gate and does not set Loading; LoadSmallBanner does both before calling it.
    /// </summary>
    public void LoadBannerAd(string ID)
    {
        // The old view is destroyed before the field is overwritten, since afterwards nothing here
        // could reach it.
        if (banner is not null) DestroyBannerAd();
        var view = new BannerView(World, ID, bannerSize, Anchor(bannerPos));
        banner = view;
        view.OnBannerAdLoaded += Main(() =>
        {
            Log("GG >> Admob:smallBanner:Loaded.");
            Status.smallBannerStatus = AdLoadingStatus.Loaded;
            isSmallBannerLoaded = true;
        });
        view.OnBannerAdLoadFailed += Main<AdError>(error =>
        {
            Log("GG >> Admob:smallBanner:NoInventory :: " + error.GetMessage());
            // The failed view stays in the field; the next load that passes the gate destroys and
            // replaces it.
            Status.smallBannerStatus = AdLoadingStatus.NoInventory;
            isSmallBannerLoaded = false;
        });
        view.OnAdImpressionRecorded += Main(() =>
        {
            Log("GG >> Admob:smallBanner:Displayed");
            Log("GG >> Admob:smallBanner:Displayed recorded an impression");
        });
        view.OnAdClicked += Main(() => Log("GG >> Admob:smallBanner : Click."));
        view.OnAdFullScreenContentOpened += Main(() => Log("GG >> Admob:smallBanner : Opening."));
        view.OnAdFullScreenContentClosed += Main(() => Log("GG >> Admob:smallBanner : Closed."));
        view.OnAdPaid += Main<AdValue>(value => Log(Paid("Banner ad received a paid event.", value)));
        view.LoadAd(CreateAdRequest());
        // Keeps a finished load from putting the banner on screen by itself; ShowSmallBanner
        // reveals it.
        view.Hide();
    }

    public void DestroyBannerAd()
    {
        if (banner is null) return;
        Log("GG >> Admob:smallBanner : Destroyed");
        banner.Destroy();
        banner = null;
    }

    public override void ShowSmallBanner(AdPosition pos)
    {
        // Showing also needs the banner initialisation flag, which the load gate does not check.
        if (!isAdmobBannerInitialized || !isAdmobInitialized || Status.adsStatus != AdType.Ads) return;
        if (!Online || AdsRemoved) return;
        try
        {
            Log("GG >> Admob:smallBanner:ShowCall");
            if (banner is not null)
            {
                Log("GG >> Admob:smallBanner:Hide Previous");
                banner.Hide();
                Log("GG >> Admob:smallBanner:WillDisplay");
                banner.Show();
                // The banner always sits where the manager was set up to put it, whatever the caller asked.
                banner.SetPosition(Anchor(bannerPos));
            }
            else
            {
                Log("GG >> Admob:smallBanner: No Ad Loaded");
                // This call only starts the load. The new view is created hidden, so another show
                // call is needed to display it.
                LoadSmallBanner();
            }
        }
        catch (Exception e)
        {
            Log("Small Banner Error: " + e.Message);
        }
    }

    public override void HideSmallBannerEvent()
    {
        // Checks neither network nor removed ads, so a visible banner can still be taken down
        // after either changes. The view and its loaded state are kept for the next show.
        if (banner is null) return;
        Log("GG >> Admob:smallBanner:Hide");
        banner.Hide();
    }

    public override void LoadMediumBanner()
    {
        if (BannerLoadBlocked(isMediumBannerLoaded, Status.mediumBannerStatus)) return;
        Log("GG >> Admob:mediumBanner:LoadRequest");
        // As with the small banner, marking it first makes repeated calls return until a callback
        // changes the status.
        Status.mediumBannerStatus = AdLoadingStatus.Loading;
        LoadMediumBannerAd(ADMOB_ID.ADMOB_MEDIUMBANNER_AD_ID);
    }

    /// <summary>
    /// Performs no checks of its own, so callers wanting the gate go through LoadMediumBanner.
    /// </summary>
    public void LoadMediumBannerAd(string ID)
    {
        if (mediumbanner is not null) DestroyMediumBannerAd();
        var view = new BannerView(World, ID, AdSize.MediumRectangle, Anchor(mediumBannerPos));
        mediumbanner = view;
        view.OnBannerAdLoaded += Main(() =>
        {
            Log("GG >> Admob:mediumBanner:Loaded.");
            Status.mediumBannerStatus = AdLoadingStatus.Loaded;
            isMediumBannerLoaded = true;
        });
        view.OnBannerAdLoadFailed += Main<AdError>(error =>
        {
            Log("GG >> Admob:mediumBanner:NoInventory :: " + error.GetMessage());
            Status.mediumBannerStatus = AdLoadingStatus.NoInventory;
            // With the flag false and the status at NoInventory, LoadMediumBanner may request
            // again.
            isMediumBannerLoaded = false;
        });
        view.OnAdImpressionRecorded += Main(() =>
        {
            Log("GG >> Admob:mediumBanner:Displayed");
            Log("GG >> Admob:mediumBanner:Displayed recorded an impression");
        });
        view.OnAdClicked += Main(() => Log("GG >> Admob:mediumBanner : Click."));
        view.OnAdFullScreenContentOpened += Main(() => Log("GG >> Admob:mediumBanner : Opening."));
        view.OnAdFullScreenContentClosed += Main(() => Log("GG >> Admob:mediumBanner : Closed."));
        view.OnAdPaid += Main<AdValue>(value => Log(Paid("mediumBanner received a paid event.", value)));
        view.LoadAd(CreateAdRequest());
        // Loaded out of sight; only ShowMediumBanner brings it up.
        view.Hide();
    }

    public void DestroyMediumBannerAd()
    {
        // Makes repeated calls harmless, and lets callers destroy without checking for a view.
        if (mediumbanner is null) return;
        Log("GG >> Admob: Medium Banner Ad Destroyed.");
        mediumbanner.Destroy();
        mediumbanner = null;
    }

    public override void ShowMediumBanner(AdPosition pos)
    {
        if (!isAdmobBannerInitialized || !isAdmobInitialized || Status.adsStatus != AdType.Ads) return;
        if (!Online || AdsRemoved) return;
        try
        {
            Log("GG >> Admob:MediumBanner:ShowCall");
            if (mediumbanner is not null)
            {
                Log("GG >> Admob:MediumBanner:WillDisplay");
                mediumbanner.Show();
                // The position comes from mediumBannerPos; the pos argument is not used.
                mediumbanner.SetPosition(Anchor(mediumBannerPos));
            }
            else
            {
                Log("GG >> Admob: MediumBanner: No Ad Loaded");
                // Nothing appears from this call: the view it creates stays hidden until the next
                // show.
                LoadMediumBanner();
            }
        }
        catch (Exception e)
        {
            // A failure while showing or loading is logged and goes no further, so the calling
            // screen carries on without the banner.
            Log("Medium Banner Error: " + e.Message);
        }
    }

    public override void HideMediumBannerEvent()
    {
        // Nothing to hide before the first load or after a destroy.
        if (mediumbanner is null) return;
        Log("GG >> Admob:mediumbanner:Hide");
        mediumbanner.Hide();
    }
}
