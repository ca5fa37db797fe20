using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since birth, and the seconds it lives in all.</summary>
    public float Age;
    public float Lifetime;

    /// <summary>Size at birth in metres (before the size over life).</summary>
    public float Size;

    /// <summary>Turn in the view plane, radians, and its change per second.</summary>
    public float Rotation;
    public float Spin;

    /// <summary>Fraction of life gone, 0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime > 0f ? Age / Lifetime : 1f;
}
