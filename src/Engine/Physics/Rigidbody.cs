using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Makes its object move under forces, gravity and contacts. Colliders on the object and its
/// children move with it. A kinematic body is moved by the game (<see cref="MovePosition"/>, or
/// its transform) and pushes dynamic bodies without being pushed back.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms, spread over the body's colliders by volume.</summary>
    public float mass = 1f;

    /// <summary>Linear damping per second; 0 keeps speed forever.</summary>
    public float drag = 0f;

    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool useGravity = true;

    /// <summary>Moved by the game, not by forces; still pushes dynamic bodies and counts for triggers.</summary>
    public bool isKinematic = false;

    /// <summary>Velocity in metres per second, world space.</summary>
    public Vector3 velocity = Vector3.Zero;

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity = Vector3.Zero;

    /// <summary>Centre of mass relative to the object's origin, in its unscaled local axes.</summary>
    public Vector3 centerOfMass = Vector3.Zero;

    /// <summary>Stops all turning, as a character needs to stay upright.</summary>
    public bool freezeRotation = false;

    /// <summary>World axes along which the body may not move or about which it may not turn.</summary>
    public RigidbodyConstraints constraints = RigidbodyConstraints.None;

    /// <summary>Turning speed limit in radians per second, so a glancing hit cannot spin a body wildly.</summary>
    public float maxAngularVelocity = 50f;

    internal bool Registered;
    internal readonly List<Collider> Colliders = new();
    internal int ListIndex = -1;

    // Per-step state, worked out at the start of each physics step.
    internal Vector3 ComWorld;
    internal Vector3 InvMassAxes;
    internal Mat3 InvInertiaWorld;
    internal Vector3 BiasVelocity, BiasAngular;

    private Vector3 _force, _acceleration, _torque, _angularAcceleration;
    private bool _hasMovePosition, _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;
    private bool _hasLastPose;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private Mat3 _invInertiaLocal;

    /// <summary>Moved by forces and contacts this step: enabled, not kinematic.</summary>
    internal bool IsDynamic => Registered && !isKinematic;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable()
    {
        World.Physics.Unregister(this);
        _hasLastPose = false;
    }

    // --- forces -----------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: velocity += force / SafeMass; break;
            default: velocity += force; break;
        }
        velocity *= PositionKeep;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A torque about world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += CurrentInvInertiaWorld().Transform(torque); break;
            default: angularVelocity += torque; break;
        }
        angularVelocity *= RotationKeep;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force applied at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push points from the blast to the
    /// centre of mass and falls off linearly to nothing at <paramref name="explosionRadius"/>
    /// (no falloff when the radius is 0). A positive <paramref name="upwardsModifier"/> moves the
    /// point the push comes from that far down, which lifts bodies; the falloff still uses the
    /// true distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of the body's material at a world point, including its turning.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    // --- kinematic moves ----------------------------------------------------------------------

    /// <summary>Moves the body to a world position at the next physics step; contacts see the motion as velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        _hasMovePosition = true;
        _movePosition = position;
    }

    /// <summary>Turns the body to a world rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _hasMoveRotation = true;
        _moveRotation = Quaternion.Normalize(rotation);
    }

    // --- the step -----------------------------------------------------------------------------

    private float SafeMass => mass > 1e-6f && float.IsFinite(mass) ? mass : 1e-6f;

    internal RigidbodyConstraints EffectiveConstraints =>
        freezeRotation ? constraints | RigidbodyConstraints.FreezeRotation : constraints;

    private Vector3 PositionKeep
    {
        get
        {
            var c = constraints;
            return new Vector3(
                (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
                (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
                (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);
        }
    }

    private Vector3 RotationKeep
    {
        get
        {
            var c = EffectiveConstraints;
            return new Vector3(
                (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
                (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
                (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
        }
    }

    /// <summary>Applies kinematic moves (and teleports of dynamic bodies asked to move) and reads the pose.</summary>
    internal void BeginStep(float dt)
    {
        var t = Transform;
        if (_hasMovePosition) t.Position = _movePosition;
        if (_hasMoveRotation) t.Rotation = _moveRotation;
        var pos = t.Position;
        var rot = t.Rotation;
        if (isKinematic)
        {
            // The motion since the last step is the velocity dynamic bodies feel on contact.
            if (_hasLastPose)
            {
                velocity = (pos - _lastPosition) / dt;
                var dq = rot * Quaternion.Inverse(_lastRotation);
                if (dq.W < 0) dq = -dq;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                angularVelocity = sinHalf > 1e-7f
                    ? new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt)
                    : Vector3.Zero;
            }
            else
            {
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }
        }
        _hasMovePosition = false;
        _hasMoveRotation = false;
        ComWorld = pos + Vector3.Transform(centerOfMass, rot);
        BiasVelocity = Vector3.Zero;
        BiasAngular = Vector3.Zero;
    }

    /// <summary>Mass spread over the colliders by volume, as an inertia tensor about the centre of mass.</summary>
    internal void UpdateMassProperties()
    {
        if (isKinematic)
        {
            InvMassAxes = Vector3.Zero;
            InvInertiaWorld = Mat3.Zero;
            return;
        }
        var t = Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        var invRot = Quaternion.Inverse(rot);
        float m = SafeMass;
        float totalVolume = 0f;
        foreach (var c in Colliders)
            if (!c.isTrigger) totalVolume += c.Shape.Volume;
        Mat3 inertia = default;
        if (totalVolume > 1e-12f)
        {
            foreach (var c in Colliders)
            {
                if (c.isTrigger) continue;
                ref readonly var s = ref c.Shape;
                float mi = m * s.Volume / totalVolume;
                var rel = Mat3.FromQuaternion(invRot * s.Rotation);
                var own = rel * Mat3.Diagonal(s.UnitInertia * mi) * rel.Transposed();
                var offset = Vector3.Transform(s.Center - pos, invRot) - centerOfMass;
                inertia = inertia + own + Mat3.Shift(offset, mi);
            }
        }
        else
        {
            // No solid collider: turn like a unit cube.
            inertia = Mat3.Diagonal(new Vector3(m / 6f));
        }
        _invInertiaLocal = inertia.Inverse();
        InvMassAxes = PositionKeep / m;
        var R = Mat3.FromQuaternion(rot);
        InvInertiaWorld = (R * _invInertiaLocal * R.Transposed()).Masked(RotationKeep);
    }

    private Mat3 CurrentInvInertiaWorld()
    {
        if (_invInertiaLocal.M11 == 0f && _invInertiaLocal.M22 == 0f && _invInertiaLocal.M33 == 0f)
        {
            World.Physics.EnsureBindings();
            foreach (var c in Colliders) c.EnsureShape();
            UpdateMassProperties();
        }
        var R = Mat3.FromQuaternion(Transform.Rotation);
        return (R * _invInertiaLocal * R.Transposed()).Masked(RotationKeep);
    }

    /// <summary>Semi-implicit Euler, first half: forces and gravity change the velocities.</summary>
    internal void IntegrateVelocity(float dt, Vector3 gravity)
    {
        var a = _acceleration + _force / SafeMass;
        if (useGravity) a += gravity;
        velocity = (velocity + a * dt) * PositionKeep;
        velocity /= 1f + MathF.Max(drag, 0f) * dt;
        var alpha = InvInertiaWorld.Transform(_torque) + _angularAcceleration * RotationKeep;
        angularVelocity = (angularVelocity + alpha * dt) * RotationKeep;
        angularVelocity /= 1f + MathF.Max(angularDrag, 0f) * dt;
        _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
        ClampSpin();
    }

    private void ClampSpin()
    {
        float w = angularVelocity.Length();
        if (w > maxAngularVelocity && w > 0f) angularVelocity *= maxAngularVelocity / w;
    }

    /// <summary>Semi-implicit Euler, second half: the solved velocities move the body; contact pushes apply only here.</summary>
    internal void IntegratePosition(float dt)
    {
        velocity *= PositionKeep;
        angularVelocity *= RotationKeep;
        ClampSpin();
        if (!IsFinite(velocity)) velocity = Vector3.Zero;
        if (!IsFinite(angularVelocity)) angularVelocity = Vector3.Zero;
        var v = velocity + BiasVelocity * PositionKeep;
        var w = (angularVelocity + BiasAngular) * RotationKeep;
        // A body at rest keeps its transform untouched, so its colliders' cached shapes stay valid.
        if (v == Vector3.Zero && w == Vector3.Zero) return;
        var t = Transform;
        var rot = t.Rotation;
        var com = ComWorld + v * dt;
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rot;
        var newRot = Quaternion.Normalize(new Quaternion(
            rot.X + 0.5f * dt * spin.X, rot.Y + 0.5f * dt * spin.Y, rot.Z + 0.5f * dt * spin.Z, rot.W + 0.5f * dt * spin.W));
        ComWorld = com;
        t.Position = com - Vector3.Transform(centerOfMass, newRot);
        if (w != Vector3.Zero) t.Rotation = newRot;
    }

    /// <summary>Remembers where the step left the body, so a kinematic body's next move becomes its velocity.</summary>
    internal void EndStep()
    {
        _lastPosition = Transform.Position;
        _lastRotation = Transform.Rotation;
        _hasLastPose = true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
