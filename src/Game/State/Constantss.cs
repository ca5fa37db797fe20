using Velmora.Engine.Core;

namespace Velmora.Game.State;

/// <summary>Run-time flags of one world, reached with <see cref="Of"/>; never stored.</summary>
public sealed class Constantss
{
    /// <summary>The remote-config switch for ads ("1" = ads on).</summary>
    public string adsRemoteConfigStatus = "1";

    /// <summary>True while a gameplay screen is paused.</summary>
    public bool isGamePaused;

    /// <summary>True while an interstitial is on screen (the ad manager sets it).</summary>
    public bool isAdPlaying;

    /// <summary>Whether the next interstitial trigger may show one.</summary>
    public bool showInterstitial = true;

    /// <summary>The flags of <paramref name="world"/>, made with their defaults on first use.</summary>
    public static Constantss Of(World world) => world.GetOrAddService<Constantss>();
}
