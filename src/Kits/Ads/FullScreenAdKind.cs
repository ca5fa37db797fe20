namespace Velmora.Kits.Ads;

/// <summary>Which full-screen panel an ad draws.</summary>
public enum FullScreenAdKind
{
    Interstitial = 0,
    Rewarded = 1,
    AppOpen = 2,
}
