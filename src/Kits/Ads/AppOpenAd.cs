using Velmora.Engine.Core;

namespace Velmora.Kits.Ads;

/// <summary>A full-screen ad shown as the game opens or comes back; the way in appears after a short delay.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdSdk sdk, string adUnitId, HouseAd creative, AdOrientation orientation) : base(sdk, adUnitId, creative) =>
        Orientation = orientation;

    public AdOrientation Orientation { get; }

    /// <summary>Loads one for <paramref name="orientation"/>; the answer arrives on a background thread (or never, when stalled).</summary>
    public static void Load(World world, string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var sdk = AdSdk.Of(world);
        var (creative, error, stalled) = sdk.DecideLoad(AdFormat.AppOpen);
        if (stalled) return;
        var ad = creative is null ? null : new AppOpenAd(sdk, adUnitId, creative, orientation);
        sdk.Deliver(() => onLoaded(ad, error));
    }

    public void Show() => Present(FullScreenAdKind.AppOpen, Sdk.Settings.appOpenCloseSeconds, 0);
}
