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

    /// <summary>
    /// The load states of <paramref name="world"/>'s ads (made on first use). Only the implementation
    /// writes them: <c>MediationHandler.Statuses(World).iAdStatus = AdLoadingStatus.Loaded</c>.
    /// </summary>
    public static AdStatuses Statuses(World world) => world.GetOrAddService<AdStatuses>();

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
