using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>A value at a time on a curve.</summary>
public sealed class AnimationKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time = 0f;

    /// <summary>Position, Euler degrees or scale, by the curve's property.</summary>
    public Vector3 value = Vector3.Zero;

    public override string ToString() => $"{time}: {value}";
}
