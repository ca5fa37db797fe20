using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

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

    /// <summary>Whether the transform shows the pose between the last two steps (smooth in slow motion) or the last step's.</summary>
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    /// <summary>Continuous also sweeps the body along its motion, for small fast bodies such as grenades.</summary>
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;

    internal bool Registered;
    internal readonly List<Collider> Colliders = new();
    internal int ListIndex = -1;
    internal JRigidBody? JBody;
    /// <summary>Set when the colliders or mass settings changed, so shapes and mass are rebuilt before the next use.</summary>
    internal bool ShapesDirty = true;

    private Vector3 _force, _acceleration, _torque, _angularAcceleration;
    private bool _hasMovePosition, _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;
    private bool _hasLastPose;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation = Quaternion.Identity;
    private int _syncedVersion = -1;
    private Vector3 _syncedVelocity, _syncedAngular;
    private float _builtMass = float.NaN;
    private Vector3 _builtCom;
    private bool _builtKinematic;
    private RigidbodyConstraints _builtConstraints = (RigidbodyConstraints)(-1);
    private bool _wakeRequested, _sleepRequested;
    // The poses of the last two steps, for drawing between them.
    private Vector3 _prevPosition, _currPosition;
    private Quaternion _prevRotation = Quaternion.Identity, _currRotation = Quaternion.Identity;
    private bool _hasStepPoses;
    private bool _showingInterpolated;
    /// <summary>Velocity at the start of the last step, before contacts changed it (what a collision reports).</summary>
    internal Vector3 PreStepVelocity;
    private bool _restedThisStep;
    /// <summary>The gravity the solver will apply to the body in its next step.</summary>
    private Vector3 _gravityInSolver;

    /// <summary>Moved by forces and contacts this step: enabled, not kinematic.</summary>
    internal bool IsDynamic => Registered && !isKinematic;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(centerOfMass, Rotation);

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => WorldCenterOfMass;

    /// <summary>The body's real position: the last step's, even while its transform is drawn between steps.</summary>
    public Vector3 Position => _showingInterpolated ? _currPosition : Transform.Position;

    /// <summary>The body's real rotation (see <see cref="Position"/>).</summary>
    public Quaternion Rotation => _showingInterpolated ? _currRotation : Transform.Rotation;

    /// <summary>Principal moments of inertia in the body's local axes (kg·m²), from its solid colliders and mass.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            if (!Registered) return Vector3.Zero;
            World.Physics.EnsureBindings();
            return _inertia;
        }
    }

    private Vector3 _inertia;

    /// <summary>Whether the body is at rest and skipped by the solver until something touches or wakes it.</summary>
    public bool IsSleeping() => Registered && !isKinematic && JBody is { IsActive: false } && !_wakeRequested;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep()
    {
        if (isKinematic) return;
        _sleepRequested = true;
        _wakeRequested = false;
        velocity = angularVelocity = Vector3.Zero;
    }

    /// <summary>Wakes the body (and whatever rests on it) at the next step.</summary>
    public void WakeUp()
    {
        _wakeRequested = true;
        _sleepRequested = false;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable()
    {
        World.Physics.Unregister(this);
        _hasLastPose = false;
        _hasStepPoses = false;
        RestoreRealPose();
    }

    // --- forces -----------------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !JitterMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: velocity += force / SafeMass; break;
            default: velocity += force; break;
        }
        velocity *= PositionKeep;
        _wakeRequested = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque about world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !JitterMath.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += InverseInertiaWorld(torque); break;
            default: angularVelocity += torque; break;
        }
        angularVelocity *= RotationKeep;
        _wakeRequested = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force applied at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !JitterMath.IsFinite(force) || !JitterMath.IsFinite(position)) return;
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

    /// <summary>
    /// Sweeps the body's solid colliders along <paramref name="direction"/> and reports the first
    /// collider they would touch (its own colliders and triggers excepted).
    /// </summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Physics.SweepBody(this, direction, maxDistance, hitTriggers, out hit);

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

    // --- the step (driven by PhysicsWorld) ------------------------------------------------------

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

    private Vector3 InverseInertiaWorld(Vector3 torque)
    {
        World.Physics.EnsureBindings();
        if (JBody is null) return Vector3.Zero;
        var q = Rotation;
        var local = Vector3.Transform(torque, Quaternion.Inverse(q));
        var inv = JBody.InverseInertia;
        var l = JVector.Transform(local.ToJ(), inv).ToV();
        return Vector3.Transform(l, q) * RotationKeep;
    }

    /// <summary>Whether mass, kinematic state, freezes or centre of mass changed since the solver body was set up.</summary>
    internal bool MassSettingsChanged() =>
        ShapesDirty || mass != _builtMass || centerOfMass != _builtCom || isKinematic != _builtKinematic || EffectiveConstraints != _builtConstraints;

    /// <summary>Sets up the solver body's motion type, mass, inertia and allowed axes from the colliders it carries.</summary>
    internal void ApplyMassSettings()
    {
        var jb = JBody!;
        _builtMass = mass;
        _builtCom = centerOfMass;
        _builtKinematic = isKinematic;
        _builtConstraints = EffectiveConstraints;
        ShapesDirty = false;
        float m = SafeMass;
        JSymmetricMatrix total = default;
        float volume = 0f;
        foreach (var c in Colliders)
        {
            if (c.isTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out float v);
                if (!(v > 0f) || !float.IsFinite(v)) continue;
                total = Add(total, inertia);
                volume += v;
            }
        }
        JSymmetricMatrix scaled = volume > 1e-12f ? Scale(total, m / volume) : Diagonal(m / 6f);
        jb.SetMassInertia(scaled, m);
        _inertia = new Vector3(scaled.M11, scaled.M22, scaled.M33);
        jb.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AllowedMotion = AllowedAxes();
        jb.EnableCcd = collisionDetectionMode == CollisionDetectionMode.Continuous;
        var solid = Colliders.FirstOrDefault(c => !c.isTrigger);
        jb.Friction = MathF.Max(solid?.friction ?? 0.6f, 0f);
        jb.Restitution = Math.Clamp(solid?.bounciness ?? 0f, 0f, 1f);
    }

    private MotionAxes AllowedAxes()
    {
        var c = EffectiveConstraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) => new(
        a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Scale(JSymmetricMatrix a, float s) => new(
        a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    private static JSymmetricMatrix Diagonal(float d) => new(d, 0f, 0f, d, 0f, d);

    /// <summary>Puts the solver body where the transform is; used when created and when the game moved the object.</summary>
    internal void PlaceSolverBody()
    {
        var jb = JBody!;
        RestoreRealPose();
        var t = Transform;
        var rot = t.Rotation;
        jb.Position = (t.Position + Vector3.Transform(centerOfMass, rot)).ToJ();
        jb.Orientation = rot.ToJ();
        _syncedVersion = t.Version;
        _hasStepPoses = false;
    }

    /// <summary>A new solver body: it feels no gravity in its first step.</summary>
    internal void SolverBodyCreated() => _gravityInSolver = Vector3.Zero;

    /// <summary>
    /// Asleep and untouched since the last step: the step skips the body entirely, so a pile of
    /// resting crates costs next to nothing. (A collider reshaped on a sleeping body is noticed when it wakes.)
    /// </summary>
    internal bool IsQuiet =>
        !isKinematic && JBody is { IsActive: false } && !_wakeRequested && !_sleepRequested && !_hasMovePosition && !_hasMoveRotation
        && !_showingInterpolated && !ShapesDirty && Transform.Version == _syncedVersion
        && velocity == _syncedVelocity && angularVelocity == _syncedAngular;

    /// <summary>Marks the body as skipped this step (see <see cref="IsQuiet"/>).</summary>
    internal void Rest() => _restedThisStep = true;

    /// <summary>True when game code moved the transform since the physics last wrote it.</summary>
    internal bool TransformMovedByGame => Transform.Version != _syncedVersion;

    /// <summary>Before the solver runs: kinematic moves, forces and gravity, wake-ups, teleports.</summary>
    internal void BeginStep(float dt, Vector3 gravity, PhysicsWorld physics)
    {
        var jb = JBody!;
        var t = Transform;
        if (isKinematic)
        {
            RestoreRealPose();
            if (_hasMovePosition) t.Position = _movePosition;
            if (_hasMoveRotation) t.Rotation = _moveRotation;
            _hasMovePosition = _hasMoveRotation = false;
            var pos = t.Position;
            var rot = t.Rotation;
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
            jb.Position = (pos + Vector3.Transform(centerOfMass, rot)).ToJ();
            jb.Orientation = rot.ToJ();
            jb.Velocity = velocity.ToJ();
            jb.AngularVelocity = angularVelocity.ToJ();
            if (!jb.IsActive && (velocity != Vector3.Zero || angularVelocity != Vector3.Zero)) jb.SetActivationState(true);
            physics.RefreshProxies(jb);
            _syncedVersion = t.Version;
            PreStepVelocity = velocity;
            return;
        }

        if (_hasMovePosition || _hasMoveRotation)
        {
            RestoreRealPose();
            if (_hasMovePosition) t.Position = _movePosition;
            if (_hasMoveRotation) t.Rotation = _moveRotation;
            _hasMovePosition = _hasMoveRotation = false;
        }
        if (TransformMovedByGame)
        {
            PlaceSolverBody();
            physics.RefreshProxies(jb);
            _wakeRequested = true;
        }
        if (velocity != _syncedVelocity || angularVelocity != _syncedAngular) _wakeRequested = true;
        if (_sleepRequested)
        {
            _sleepRequested = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.SetActivationState(false);
            _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
            PreStepVelocity = Vector3.Zero;
            return;
        }
        if (_wakeRequested)
        {
            _wakeRequested = false;
            if (!jb.IsActive) jb.SetActivationState(true);
        }
        else if (!jb.IsActive)
        {
            // Asleep: nothing to integrate, nothing to write back unless something wakes it this step.
            PreStepVelocity = Vector3.Zero;
            _restedThisStep = true;
            return;
        }
        _restedThisStep = false;

        // Gravity and drag are the solver's own (it integrates them the same way, semi-implicit Euler);
        // setting its velocity would keep the body from ever falling asleep, so that happens only
        // when the game pushed the body or wrote its velocity.
        if (jb.AffectedByGravity != useGravity) jb.AffectedByGravity = useGravity;
        var damping = (Damping(drag, dt), Damping(angularDrag, dt));
        if (jb.Damping != damping) jb.Damping = damping;
        bool pushed = velocity != _syncedVelocity || angularVelocity != _syncedAngular;
        // The solver applies the gravity it saw at the end of the body's previous step (none for a new
        // body); when that differs from this step's, the difference is made up here.
        var pull = useGravity ? gravity : Vector3.Zero;
        var solverPull = _gravityInSolver;
        if (pull != _gravityInSolver)
        {
            velocity += (pull - _gravityInSolver) * dt;
            pushed = true;
        }
        _gravityInSolver = pull;
        if (_force != Vector3.Zero || _acceleration != Vector3.Zero || _torque != Vector3.Zero || _angularAcceleration != Vector3.Zero)
        {
            velocity += (_acceleration + _force / SafeMass) * dt;
            angularVelocity += (InverseInertiaWorld(_torque) + _angularAcceleration) * dt;
            _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
            pushed = true;
        }
        if (pushed)
        {
            var v = velocity * PositionKeep;
            var w = ClampSpin(angularVelocity * RotationKeep);
            velocity = JitterMath.IsFinite(v) ? v : Vector3.Zero;
            angularVelocity = JitterMath.IsFinite(w) ? w : Vector3.Zero;
            jb.Velocity = velocity.ToJ();
            jb.AngularVelocity = angularVelocity.ToJ();
        }
        PreStepVelocity = velocity + solverPull * dt;
    }

    /// <summary>The share of velocity drag takes in one step: the same as dividing by 1 + drag·dt.</summary>
    private static float Damping(float drag, float dt)
    {
        float k = MathF.Max(drag, 0f) * dt;
        return k / (1f + k);
    }

    private Vector3 ClampSpin(Vector3 w)
    {
        float len = w.Length();
        return len > maxAngularVelocity && len > 0f ? w * (maxAngularVelocity / len) : w;
    }

    /// <summary>After the solver ran: the body's pose and velocities come back to the component and its transform.</summary>
    internal void EndStep(PhysicsWorld physics)
    {
        var jb = JBody!;
        if (_restedThisStep && !jb.IsActive && !isKinematic) return;
        _restedThisStep = false;
        var t = Transform;
        _showingInterpolated = false;
        if (isKinematic)
        {
            // Exactly where the game put it: the solver's integration must not carry a kinematic body on.
            var rot = t.Rotation;
            jb.Position = (t.Position + Vector3.Transform(centerOfMass, rot)).ToJ();
            jb.Orientation = rot.ToJ();
            physics.RefreshProxies(jb);
        }
        else if (jb.IsActive)
        {
            var v = jb.Velocity.ToV();
            var raw = jb.AngularVelocity.ToV();
            var w = ClampSpin(raw);
            velocity = JitterMath.IsFinite(v) ? v : Vector3.Zero;
            angularVelocity = JitterMath.IsFinite(w) ? w : Vector3.Zero;
            if (w != raw || velocity != v) jb.AngularVelocity = angularVelocity.ToJ();
            var rot = Quaternion.Normalize(jb.Orientation.ToQ());
            var pos = jb.Position.ToV() - Vector3.Transform(centerOfMass, rot);
            if (pos != t.Position) t.Position = pos;
            if (rot != t.Rotation) t.Rotation = rot;
        }
        else
        {
            velocity = angularVelocity = Vector3.Zero;
        }
        _syncedVelocity = velocity;
        _syncedAngular = angularVelocity;
        _lastPosition = t.Position;
        _lastRotation = t.Rotation;
        _hasLastPose = true;
        if (_hasStepPoses)
        {
            _prevPosition = _currPosition;
            _prevRotation = _currRotation;
        }
        else
        {
            _prevPosition = t.Position;
            _prevRotation = t.Rotation;
            _hasStepPoses = true;
        }
        _currPosition = t.Position;
        _currRotation = t.Rotation;
        _syncedVersion = t.Version;
    }

    /// <summary>Shows the pose between the last two steps; <paramref name="alpha"/> 0 is the older, 1 the newer.</summary>
    internal void ShowInterpolated(float alpha)
    {
        if (!_hasStepPoses || interpolation == RigidbodyInterpolation.None || TransformMovedByGame) return;
        if (_prevPosition == _currPosition && _prevRotation == _currRotation) return;
        var t = Transform;
        t.Position = Vector3.Lerp(_prevPosition, _currPosition, alpha);
        t.Rotation = Quaternion.Slerp(_prevRotation, _currRotation, alpha);
        _showingInterpolated = true;
        _syncedVersion = t.Version;
    }

    /// <summary>Puts the transform back on the real pose before physics or the game works with it.</summary>
    internal void RestoreRealPose()
    {
        if (!_showingInterpolated) return;
        _showingInterpolated = false;
        if (TransformMovedByGame) return;
        var t = Transform;
        t.Position = _currPosition;
        t.Rotation = _currRotation;
        _syncedVersion = t.Version;
    }
}
