namespace Velmora.Kits.Ads;

/// <summary>Screen orientation an app-open ad is laid out for.</summary>
public enum AdOrientation
{
    Portrait = 0,
    LandscapeLeft = 1,
    LandscapeRight = 2,
}
