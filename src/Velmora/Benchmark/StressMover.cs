using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Benchmark;

/// <summary>Circles a point while bobbing and spinning; the benchmark's moving traffic.</summary>
internal sealed class StressMover : Component
{
    /// <summary>Centre of the circle.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Radius of the circle in metres.</summary>
    public float radius = 10f;

    /// <summary>Angular speed in radians per second (negative runs the other way).</summary>
    public float speed = 0.5f;

    /// <summary>Starting angle in radians.</summary>
    public float phase;

    /// <summary>Height of the up-and-down motion in metres.</summary>
    public float bob = 0.5f;

    /// <summary>Turn rate about the vertical axis, degrees per second.</summary>
    public float spin = 90f;

    protected override void Update()
    {
        var (p, q) = Pose(center, radius, speed, phase, bob, spin, Time.Now);
        Transform.LocalPosition = p;
        Transform.LocalRotation = q;
    }

    /// <summary>Where a mover is at time <paramref name="t"/>; the bare loop uses the same formula.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Vector3 center, float radius, float speed, float phase, float bob, float spin, float t)
    {
        float a = phase + speed * t;
        var p = center + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 3) * bob, MathF.Sin(a) * radius);
        return (p, Quaternion.CreateFromYawPitchRoll(spin * t * MathUtil.Deg2Rad, 0.3f * MathF.Sin(a), 0));
    }
}
