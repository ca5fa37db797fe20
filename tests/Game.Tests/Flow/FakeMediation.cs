/*
 * Stands in for an ad service so that tests can play out a video reward step by step. Requests go
 * into Calls in order, a test sets the loaded flags itself, and EarnReward later runs the callback
 * that ShowRewardedVideo kept.
 */
using Velmora.Game.Ads;

namespace Velmora.Game.Tests.Flow;

/// <summary>An ad service double: records requests; a test decides when loads complete and rewards are earned.</summary>
public sealed class FakeMediation : MediationHandler
{
    public readonly List<string> Calls = new();
    public bool RewardedLoaded;
    public bool InterstitialLoaded;
    private RewardUserDelegate? _pending;

    public override bool IsRewardedAdReady() => RewardedLoaded;
    public override bool IsMediumBannerReady() => false;
    public override bool IsSmallBannerReady() => false;
    public override bool IsInterstitialAdReady() => InterstitialLoaded;
    public override void LoadSmallBanner() => Calls.Add("LoadSmallBanner");
    public override void LoadMediumBanner() => Calls.Add("LoadMediumBanner");
    public override void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public override void LoadRewardedVideo() => Calls.Add("LoadRewardedVideo");
    /// <summary>
    /// Showing uses up the loaded ad, so a test must set the flag again before another one counts
    /// as ready.
    /// </summary>
    public override void ShowInterstitial() { Calls.Add("ShowInterstitial"); InterstitialLoaded = false; }
    public override void ShowSmallBanner(AdPosition pos) => Calls.Add($"ShowSmallBanner({pos})");
    public override void ShowMediumBanner(AdPosition pos) => Calls.Add($"ShowMediumBanner({pos})");
    public override void HideSmallBannerEvent() => Calls.Add("HideSmallBanner");
    public override void HideMediumBannerEvent() => Calls.Add("HideMediumBanner");

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        Calls.Add("ShowRewardedVideo");
        // The callback is kept, not run, so a test can also check the state while the video is
        // still playing.
        _pending = _delegate;
        RewardedLoaded = false;
    }

    /// <summary>The viewer watched to the end.</summary>
    public void EarnReward()
    {
        // The field is cleared before the call, so a second EarnReward pays nothing, and a
        // callback that shows another video keeps its new pending reward.
        var d = _pending;
        _pending = null;
        d?.Invoke();
    }
}
