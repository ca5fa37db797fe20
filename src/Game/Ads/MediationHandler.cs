using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>
/// The ad service as every screen sees it. Screens find the one instance in the scene and never
/// depend on the implementation; with none present every request is simply skipped.
/// </summary>
public abstract class MediationHandler : Component
{
    /// <summary>A reward callback bound to one screen operation; a new one per show request.</summary>
    public delegate void RewardUserDelegate();

    // Load states shared by every caller; only the implementation writes them.
    public static AdLoadingStatus iAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus smallBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus smallAdaptiveBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus smallSmartBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus mediumBannerStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus vAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus rAdStatus = AdLoadingStatus.NotLoaded;
    public static AdLoadingStatus riAdStatus = AdLoadingStatus.NotLoaded;
    public static AdType adsStatus = AdType.NoAds;

    public abstract bool IsRewardedAdReady();
    public abstract bool IsMediumBannerReady();
    public abstract bool IsSmallBannerReady();
    public abstract bool IsInterstitialAdReady();
    public abstract void LoadSmallBanner();
    public abstract void LoadMediumBanner();
    public abstract void LoadInterstitial();
    public abstract void LoadRewardedVideo();
    public abstract void ShowInterstitial();
    public abstract void ShowSmallBanner(AdPosition pos);
    public abstract void ShowMediumBanner(AdPosition pos);
    public abstract void HideSmallBannerEvent();
    public abstract void HideMediumBannerEvent();

    /// <summary>Shows the loaded rewarded video; <paramref name="_delegate"/> runs once if the viewer earns the reward.</summary>
    public abstract void ShowRewardedVideo(RewardUserDelegate _delegate);

    public void ShowSbanner(AdPosition pos) => ShowSmallBanner(pos);
    public void ShowMbanner(AdPosition pos) => ShowMediumBanner(pos);
    public void hideSmallBanner() => HideSmallBannerEvent();
    public void hideMediumBanner() => HideMediumBannerEvent();
}
