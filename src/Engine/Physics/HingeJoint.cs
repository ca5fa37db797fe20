using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Velmora.Engine.Physics;

/// <summary>A hinge (doors, gates, lids): the body turns about one axis through the anchor, optionally within limits and driven by a motor.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Whether the turn is kept between <see cref="minAngle"/> and <see cref="maxAngle"/>.</summary>
    public bool useLimits = false;

    /// <summary>Lowest angle in degrees from the pose the joint was made in.</summary>
    public float minAngle = -90f;

    /// <summary>Highest angle in degrees from the pose the joint was made in.</summary>
    public float maxAngle = 90f;

    /// <summary>Whether the motor drives the hinge.</summary>
    public bool useMotor = false;

    /// <summary>Speed the motor aims for, in degrees per second about the axis.</summary>
    public float motorSpeed = 0f;

    /// <summary>Most the motor may push, in newton-metres.</summary>
    public float motorForce = 0f;

    private JHinge? _hinge;
    private bool _builtLimits;
    private float _builtMin, _builtMax;

    /// <summary>The hinge's current angle in degrees, 0 in the pose it was made in.</summary>
    public float angle => _hinge is { } h ? h.HingeAngle.Angle.Degree : 0f;

    internal override void Build(JWorld world, JRigidBody body1, JRigidBody body2)
    {
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitY));
        _builtLimits = useLimits;
        _builtMin = minAngle;
        _builtMax = maxAngle;
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        _hinge = new JHinge(world, body1, body2, WorldAnchor.ToJ(), worldAxis.ToJ(), limit, JointDrive.Motor);
    }

    internal override void Apply()
    {
        var h = _hinge!;
        if (useLimits != _builtLimits || minAngle != _builtMin || maxAngle != _builtMax)
        {
            _builtLimits = useLimits;
            _builtMin = minAngle;
            _builtMax = maxAngle;
            h.HingeAngle.Limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        }
        if (h.Motor is not { } motor) return;
        motor.IsEnabled = useMotor;
        motor.TargetVelocity = motorSpeed * MathF.PI / 180f;
        motor.MaximumTorque = MathF.Max(motorForce, 0f);
    }

    internal override void Remove()
    {
        if (_hinge is { } h && h.Body1.IsValid) h.Remove();
        _hinge = null;
    }

    internal override Vector3 LinearImpulse() => _hinge?.BallSocket.Impulse.ToV() ?? Vector3.Zero;
}
