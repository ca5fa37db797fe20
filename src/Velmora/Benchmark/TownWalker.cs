using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Kits.Cars;

namespace Velmora.Benchmark;

/// <summary>
/// Moves a person or a car round a circle in the town block, facing the way it goes; a car's rig
/// is told its speed so its wheels roll. The town's pedestrians and traffic.
/// </summary>
internal sealed class TownWalker : Component
{
    /// <summary>Centre of the circle.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Radius of the circle in metres.</summary>
    public float radius = 10f;

    /// <summary>Speed along the circle in metres per second (negative goes the other way round).</summary>
    public float speed = 1.4f;

    /// <summary>Starting angle in radians.</summary>
    public float phase;

    private CarRig? _rig;

    protected override void Awake() => _rig = GetComponent<CarRig>();

    protected override void Update()
    {
        var (p, q) = Pose(center, radius, speed, phase, Time.Now);
        Transform.Position = p;
        Transform.Rotation = q;
        if (_rig is not null) _rig.speed = MathF.Abs(speed);
    }

    /// <summary>Where a walker is at time <paramref name="t"/>.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Vector3 center, float radius, float speed, float phase, float t)
    {
        float a = phase + speed / MathF.Max(radius, 0.1f) * t;
        var p = center + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        // Facing along the tangent: +Z forward, the circle's direction of travel.
        var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * MathF.Sign(speed == 0 ? 1 : speed);
        return (p, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(tangent.X, tangent.Z), 0, 0));
    }
}
