namespace Velmora.Kits.Traffic;

/// <summary>How a junction connection turns, seen by the driver.</summary>
public enum TurnKind
{
    Straight,
    Left,
    Right,

    /// <summary>Back the way it came; only at a dead end, so no lane is a trap.</summary>
    UTurn,

    /// <summary>Over to the next lane of the same direction, anywhere along the lane; not through a node.</summary>
    LaneChange,
}
