using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// One wheel of a <see cref="CarController"/>: a ray cast down from the top of its travel finds
/// the ground, a spring and damper carry the car, and the tyre's grip pushes along and across the
/// road with a slip curve. The controller steps it; game code reads it (grounded state, slip, the
/// pose the wheel mesh is drawn at) and may set its torques and steer angle.
/// </summary>
public sealed class WheelCollider
{
    internal WheelCollider(string name, Vector3 restLocal, float radius)
    {
        Name = name;
        RestLocalPosition = restLocal;
        radius = MathF.Max(0.05f, radius);
        this.radius = radius;
    }

    public string Name { get; }

    /// <summary>Where the wheel centre stands, in the car's local space, when the car rests on level ground.</summary>
    public Vector3 RestLocalPosition { get; }

    /// <summary>Rolling radius, metres.</summary>
    public float radius;

    /// <summary>Travel from full droop to full bump, metres.</summary>
    public float suspensionDistance = 0.26f;

    /// <summary>Spring rate, N/m.</summary>
    public float spring = 20000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float damper = 2500f;

    /// <summary>Friction coefficient at the slip curve's peak.</summary>
    public float grip = 1.1f;

    /// <summary>Slip angle (degrees) where sideways grip peaks.</summary>
    public float peakSlipAngle = 8f;

    /// <summary>Share of the peak grip left when the tyre slides well past the peak.</summary>
    public float slideGrip = 0.85f;

    /// <summary>Drive torque at the wheel, N·m (negative drives backwards).</summary>
    public float motorTorque;

    /// <summary>Brake torque, N·m; it never spins the wheel backwards.</summary>
    public float brakeTorque;

    /// <summary>Steer angle, degrees, positive to the right.</summary>
    public float steerAngle;

    /// <summary>Scale of sideways grip (the handbrake lowers it on the rear wheels).</summary>
    public float sideGripScale = 1f;

    /// <summary>Touching the ground this step.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>How far the spring is pressed in, metres (0 at full droop).</summary>
    public float Compression { get; internal set; }

    /// <summary>Spring compression when the car stands still on level ground.</summary>
    public float RestCompression { get; internal set; }

    /// <summary>Load on the tyre, newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Sideways slip, m/s of the tyre's contact sliding across its heading.</summary>
    public float SidewaysSlip { get; internal set; }

    /// <summary>Slip along the heading, m/s (wheelspin and locked brakes).</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Where the tyre meets the ground (valid while grounded).</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>The ground's normal under the tyre (valid while grounded).</summary>
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>Spin of the wheel, radians per second about its axle.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Top of the travel in the car's local space: where the ray starts.</summary>
    internal Vector3 AnchorLocal => RestLocalPosition + Vector3.UnitY * (suspensionDistance - RestCompression);

    /// <summary>The wheel centre in the car's local space this step (travel included).</summary>
    public Vector3 LocalPosition => AnchorLocal - Vector3.UnitY * (suspensionDistance - Compression);

    /// <summary>The wheel centre and heading in the world, for drawing its mesh.</summary>
    public void GetWorldPose(Transform car, out Vector3 position, out Quaternion rotation)
    {
        position = car.TransformPoint(LocalPosition);
        rotation = car.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// Share of peak grip at a slip angle: rises straight to 1 at <see cref="peakSlipAngle"/>,
    /// then falls off to <see cref="slideGrip"/> by three times that angle.
    /// </summary>
    public float SlipCurve(float slipAngleDegrees)
    {
        float a = MathF.Abs(slipAngleDegrees);
        if (a <= peakSlipAngle) return peakSlipAngle <= 0f ? 1f : a / peakSlipAngle;
        float t = MathUtil.Clamp01((a - peakSlipAngle) / (2f * peakSlipAngle));
        return 1f + (slideGrip - 1f) * MathUtil.SmoothStep(0f, 1f, t);
    }

    public override string ToString() => $"{Name} ({(isGrounded ? "grounded" : "in the air")}, {Compression:0.###} m)";
}
