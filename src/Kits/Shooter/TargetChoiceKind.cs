namespace Velmora.Kits.Shooter;

/// <summary>What the closest-target search chose.</summary>
public enum TargetChoiceKind
{
    /// <summary>No candidate in range.</summary>
    None,

    /// <summary>The player's body.</summary>
    Player,

    /// <summary>Another soldier.</summary>
    Agent,
}
