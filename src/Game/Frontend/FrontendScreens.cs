namespace Velmora.Game.Frontend;

/// <summary>Class-wide handles of the front-end screens that others reach without a reference.</summary>
public static class FrontendScreens
{
    /// <summary>The open prisoner selection screen, set while it lives.</summary>
    public static ICharacterDisplayScreen? PrisonerSelection { get; set; }
}
