using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// A parking bay cut into the pavement beside a road: the kerb steps back by <see cref="depth"/>
/// along <see cref="length"/> metres centred on <see cref="at"/>, on the side of the centre line
/// that point lies on.
/// </summary>
public sealed class LaybyDef
{
    /// <summary>The road it lies beside, by name.</summary>
    public string road = "";

    /// <summary>A point in the bay (x, z), e.g. where a car parks in it.</summary>
    public Vector2 at = Vector2.Zero;

    /// <summary>Length along the road, metres.</summary>
    public float length = 24f;

    /// <summary>How far the kerb steps back, metres (less than the pavement's width).</summary>
    public float depth = 3f;
}
