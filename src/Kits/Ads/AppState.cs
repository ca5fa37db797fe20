namespace Velmora.Kits.Ads;

/// <summary>Whether the game's window is in front.</summary>
public enum AppState
{
    Background = 0,
    Foreground = 1,
}
