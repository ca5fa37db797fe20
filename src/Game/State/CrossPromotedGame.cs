namespace Velmora.Game.State;

/// <summary>Another game of the maker that the menus advertise.</summary>
public sealed class CrossPromotedGame
{
    /// <summary>The title shown on its button.</summary>
    public string name { get; set; } = "";

    /// <summary>Its store page.</summary>
    public string url { get; set; } = "";
}
