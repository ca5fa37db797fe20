using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Widgets;

/// <summary>Turns its object steadily about an axis: turntables, fans, beacons.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second about <see cref="axis"/> (local).</summary>
    public float degreesPerSecond = 20f;
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Keep turning while the game is frozen.</summary>
    public bool realTime;

    protected override void Update()
    {
        float dt = realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (axis.LengthSquared() < 1e-8f) return;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * dt * MathUtil.Deg2Rad);
    }
}
