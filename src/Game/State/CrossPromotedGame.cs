namespace Velmora.Game.State;

/// <summary>Another game of the maker that the menus advertise.</summary>
public sealed class CrossPromotedGame
{
    public string name { get; set; } = "";
    public string url { get; set; } = "";
}
