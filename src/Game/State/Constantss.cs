namespace Velmora.Game.State;

/// <summary>Process-wide run-time flags; never stored.</summary>
public static class Constantss
{
    public static string adsRemoteConfigStatus = "1";
    public static bool isGamePaused;

    /// <summary>True while an interstitial is on screen (the ad manager sets it).</summary>
    public static bool isAdPlaying;

    public static bool showInterstitial = true;
}
