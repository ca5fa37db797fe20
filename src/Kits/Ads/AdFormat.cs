namespace Velmora.Kits.Ads;

/// <summary>The kinds of ad the desktop ad layer serves.</summary>
public enum AdFormat
{
    Banner = 0,
    MediumRectangle = 1,
    Interstitial = 2,
    Rewarded = 3,
    AppOpen = 4,
}
