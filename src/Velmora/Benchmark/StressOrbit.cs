using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Benchmark;

/// <summary>Flies the benchmark camera round the city, looking at its centre.</summary>
internal sealed class StressOrbit : Component
{
    /// <summary>Point looked at.</summary>
    public Vector3 target = new(0, 8, 0);

    /// <summary>Horizontal distance from the target, metres.</summary>
    public float distance = 130f;

    /// <summary>Height above the ground, metres.</summary>
    public float height = 55f;

    /// <summary>Degrees per second round the target.</summary>
    public float degreesPerSecond = 12f;

    protected override void LateUpdate()
    {
        var p = Position(target, distance, height, degreesPerSecond, Time.Now);
        Transform.Position = p;
        Transform.LookAt(target);
    }

    public static Vector3 Position(Vector3 target, float distance, float height, float degreesPerSecond, float t)
    {
        float a = degreesPerSecond * t * MathUtil.Deg2Rad;
        return new Vector3(target.X + MathF.Sin(a) * distance, height, target.Z - MathF.Cos(a) * distance);
    }
}
