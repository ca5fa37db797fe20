namespace Velmora.Engine.Physics;

/// <summary>Which parts of a character controller's capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>The side of the capsule: a wall, a crate, a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>The top cap: a ceiling.</summary>
    Above = 2,
    /// <summary>The bottom cap: the ground (or a step edge).</summary>
    Below = 4,
}
