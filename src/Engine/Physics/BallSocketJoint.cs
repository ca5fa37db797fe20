using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Velmora.Engine.Physics;

/// <summary>
/// A ball and socket (shoulders, hips, a hanging lamp): the body turns freely about the anchor,
/// optionally only within a cone around <see cref="axis"/>.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>Middle of the swing cone, in this object's local space (for a limb: the way it points).</summary>
    public Vector3 axis = -Vector3.UnitY;

    /// <summary>Half-angle of the swing cone in degrees; 180 or more leaves the swing free.</summary>
    public float swingLimit = 180f;

    private BallSocket? _socket;
    private ConeLimit? _cone;

    internal override void Build(JWorld world, JRigidBody body1, JRigidBody body2)
    {
        _socket = world.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(WorldAnchor.ToJ());
        if (swingLimit < 180f)
        {
            var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis.LengthSquared() > 1e-12f ? axis : -Vector3.UnitY));
            _cone = world.CreateConstraint<ConeLimit>(body1, body2);
            _cone.Initialize(worldAxis.ToJ(), AngularLimit.FromDegree(0f, MathF.Max(swingLimit, 0f)));
        }
    }

    internal override void Remove()
    {
        var world = _socket?.Body1.World;
        if (world is not null)
        {
            if (_socket!.IsValid) world.Remove(_socket);
            if (_cone is { IsValid: true }) world.Remove(_cone);
        }
        _socket = null;
        _cone = null;
    }

    internal override Vector3 LinearImpulse() => _socket?.Impulse.ToV() ?? Vector3.Zero;
}
