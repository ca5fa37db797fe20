namespace Velmora.Game.Ads;

/// <summary>
/// Load state of every kind of ad, one set per world, reached with
/// <see cref="MediationHandler.Statuses"/>. A new world starts with nothing loaded and no ads;
/// the set lives as long as the world (across scene loads) and is never stored.
/// </summary>
/// <remarks>
/// Only the ad service implementation writes these, as its SDK reports a load starting, finishing
/// or finding no inventory; screens and triggers read them. Screens that only need "can I show one
/// now" should ask the service (<see cref="MediationHandler.IsInterstitialAdReady"/> and the like).
/// </remarks>
public sealed class AdStatuses
{
    /// <summary>The interstitial (full-screen ad between screens).</summary>
    public AdLoadingStatus iAdStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The small banner at a screen edge.</summary>
    public AdLoadingStatus smallBannerStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The small banner sized to the screen width.</summary>
    public AdLoadingStatus smallAdaptiveBannerStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The small banner sized by the screen class.</summary>
    public AdLoadingStatus smallSmartBannerStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The medium rectangle shown beside panels.</summary>
    public AdLoadingStatus mediumBannerStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The skippable video interstitial.</summary>
    public AdLoadingStatus vAdStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The rewarded video (coins for watching).</summary>
    public AdLoadingStatus rAdStatus = AdLoadingStatus.NotLoaded;

    /// <summary>The rewarded interstitial (a reward offered between screens).</summary>
    public AdLoadingStatus riAdStatus = AdLoadingStatus.NotLoaded;

    /// <summary>Whether this device shows ads at all; none until the ad service says otherwise.</summary>
    public AdType adsStatus = AdType.NoAds;
}
