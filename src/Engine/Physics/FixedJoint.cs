using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Velmora.Engine.Physics;

/// <summary>Holds the body fixed to the other one (or the world) as they were when joined: a bumper on a car until a crash breaks it off.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? _weld;

    internal override void Build(JWorld world, JRigidBody body1, JRigidBody body2) =>
        _weld = new WeldJoint(world, body1, body2, WorldAnchor.ToJ());

    internal override void Remove()
    {
        if (_weld is { } w && w.Body1.IsValid) w.Remove();
        _weld = null;
    }

    internal override Vector3 LinearImpulse() => _weld?.BallSocket.Impulse.ToV() ?? Vector3.Zero;
}
