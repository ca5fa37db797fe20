using Velmora.Engine.Core;

namespace Velmora.Kits.Ads;

/// <summary>A full-screen ad between screens; its close button appears after a short delay.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdSdk sdk, string adUnitId, HouseAd creative) : base(sdk, adUnitId, creative)
    {
    }

    /// <summary>Loads one; <paramref name="onLoaded"/> gets the ad or an error on a background thread (or never, when stalled).</summary>
    public static void Load(World world, string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var sdk = AdSdk.Of(world);
        var (creative, error, stalled) = sdk.DecideLoad(AdFormat.Interstitial);
        if (stalled) return;
        var ad = creative is null ? null : new InterstitialAd(sdk, adUnitId, creative);
        sdk.Deliver(() => onLoaded(ad, error));
    }

    public void Show() => Present(FullScreenAdKind.Interstitial, Sdk.Settings.interstitialCloseSeconds, 0);
}
