using Velmora.Engine.Core;

namespace Velmora.Kits.Ads;

/// <summary>A rewarded video: a countdown that grants its reward only if it runs to the end.</summary>
public sealed class RewardedAd : FullScreenAd
{
    private Action<Reward>? _onEarned;

    private RewardedAd(AdSdk sdk, string adUnitId, HouseAd creative) : base(sdk, adUnitId, creative)
    {
    }

    /// <summary>Loads one; <paramref name="onLoaded"/> gets the ad or an error on a background thread (or never, when stalled).</summary>
    public static void Load(World world, string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var sdk = AdSdk.Of(world);
        var (creative, error, stalled) = sdk.DecideLoad(AdFormat.Rewarded);
        if (stalled) return;
        var ad = creative is null ? null : new RewardedAd(sdk, adUnitId, creative);
        sdk.Deliver(() => onLoaded(ad, error));
    }

    /// <summary>Shows the video; <paramref name="onEarned"/> runs (on a background thread) when the countdown completes.</summary>
    public void Show(Action<Reward> onEarned)
    {
        ArgumentNullException.ThrowIfNull(onEarned);
        if (CanShowAd()) _onEarned = onEarned;
        Present(FullScreenAdKind.Rewarded, 0, Sdk.Settings.rewardedSeconds);
    }

    internal override void CountdownCompleted()
    {
        var earned = _onEarned;
        _onEarned = null;
        if (earned is not null) Sdk.Deliver(() => earned(new Reward("coins", 1)));
    }
}
