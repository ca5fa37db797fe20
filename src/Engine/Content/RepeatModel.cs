using System.Numerics;

namespace Velmora.Engine.Content;

/// <summary>
/// A child list entry's <c>repeat:</c> as parsed: where each copy goes (an offset from the
/// entry's own position), how much each turns further, and the number its name starts from.
/// </summary>
internal sealed class RepeatModel
{
    public long Line { get; init; }

    /// <summary>One offset per copy, in metres, kept in double so that -60 + 5 × 6 stays exactly -30.</summary>
    public List<(double X, double Y, double Z)> Offsets { get; } = new();

    /// <summary>Euler degrees added per copy (copy k turns k times this), or null for no turn.</summary>
    public (double X, double Y, double Z)? RotationStep { get; set; }

    /// <summary>The number <c>{i}</c> gives the first copy.</summary>
    public int First { get; set; } = 1;

    public static Vector3 ToVector((double X, double Y, double Z) v) => new((float)v.X, (float)v.Y, (float)v.Z);
}
