using System.Numerics;
using Velmora.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Velmora.Engine.Physics;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties it to
/// <see cref="connectedBody"/>, or to the world when that is null. It takes effect once both
/// bodies take part, and is rebuilt (from the poses of that moment) when one of them comes back.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; null ties this one to the world.</summary>
    public Rigidbody? connectedBody = null;

    /// <summary>The point the joint works about, in this object's local space.</summary>
    public Vector3 anchor = Vector3.Zero;

    /// <summary>Pull (newtons) above which the joint breaks and is removed; infinity never breaks.</summary>
    public float breakForce = float.PositiveInfinity;

    private Rigidbody? _builtBody, _builtConnected;
    private bool _built;

    /// <summary>True once the joint broke; it is then destroyed at the end of the frame.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>The pull the joint carried in the last step, in newtons.</summary>
    public float currentForce { get; private set; }

    /// <summary>This object's rigid body, which the joint moves.</summary>
    public Rigidbody? Body => GameObject.GetComponent<Rigidbody>();

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    internal void EnsureBuilt(PhysicsWorld physics)
    {
        if (IsBroken) return;
        var body = Body;
        bool ready = body is { Registered: true, JBody: not null } && connectedBody is null or { Registered: true, JBody: not null };
        if (_built && (!ready || body != _builtBody || connectedBody != _builtConnected)) Release();
        if (!ready || body == connectedBody) return;
        if (!_built)
        {
            var jitter = physics.Jitter;
            var b2 = connectedBody?.JBody ?? jitter.NullBody;
            Build(jitter, body!.JBody!, b2);
            _built = true;
            _builtBody = body;
            _builtConnected = connectedBody;
            body.WakeUp();
            connectedBody?.WakeUp();
        }
        Apply();
    }

    /// <summary>Takes the joint out of the solver (it is rebuilt when it can be).</summary>
    internal void Release()
    {
        if (!_built) return;
        _built = false;
        Remove();
    }

    internal void CheckBreak(float dt)
    {
        if (!_built) return;
        currentForce = LinearImpulse().Length() / dt;
        if (!(currentForce > breakForce)) return;
        IsBroken = true;
        Release();
        _builtBody?.WakeUp();
        _builtConnected?.WakeUp();
        World.Destroy(this);
    }

    /// <summary>Creates the solver constraints between the two bodies at their current poses.</summary>
    internal abstract void Build(JWorld world, JRigidBody body1, JRigidBody body2);

    /// <summary>Pushes settings that may change while the joint lives (motor speed, limits) to the constraints.</summary>
    internal virtual void Apply() { }

    /// <summary>Removes the solver constraints.</summary>
    internal abstract void Remove();

    /// <summary>The impulse the joint's point constraint applied in the last step.</summary>
    internal abstract Vector3 LinearImpulse();
}
