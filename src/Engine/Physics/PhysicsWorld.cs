using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Velmora.Engine.Physics;

/// <summary>
/// Colliders, rigid bodies, joints, character controllers, triggers and queries of the world,
/// solved by Jitter2 behind our own components. Each fixed step integrates forces, lets the solver
/// resolve contacts and joints, writes the poses back to the transforms and then reports contacts
/// and trigger overlaps to the behaviours on the objects involved.
/// </summary>
/// <remarks>
/// Trigger rule: a pair of overlapping colliders reports trigger events when at least one of
/// them is a trigger and at least one of them moves with a rigid body, dynamic or kinematic, or is
/// a character controller. Two colliders without a rigid body never report each other, so level
/// geometry overlapping a static trigger costs nothing. Collision events need a dynamic
/// (non-kinematic) body on at least one side. A sleeping body keeps its touches and overlaps
/// without hearing stays; they end (with an exit) only once it moves again.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Shapes this close (or overlapping) count as touching for triggers and overlap queries.</summary>
    internal const float TouchTolerance = 1e-4f;

    private const byte EventEnter = 0, EventStay = 1, EventExit = 2, EventCollision = 3, EventCollisionStay = 4, EventCollisionExit = 5;

    private readonly World _world;
    private JWorld? _jitter;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _unbuilt = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<IDynamicTreeProxy> _proxyScratch = new();
    private readonly int[] _layerCollisionMasks = new int[32];
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly Dictionary<long, TouchPair> _touchPairs = new();
    private readonly List<long> _staleKeys = new();
    private readonly List<long> _staleKeysForDrop = new();
    private List<PendingEvent> _pendingExits = new();
    private List<PendingEvent> _exitsInFlight = new();
    private readonly List<PendingEvent> _events = new();
    private bool _membershipDirty;
    private bool _rebindAll;
    private bool _dispatching;
    private int _nextId = 1;
    private int _stepStamp;
    private int _triggerCount;
    private int _solverIterations = 10;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerCollisionMasks, AllLayers);
        _layerNames = BuiltInLayerNames();
    }

    /// <summary>Acceleration applied to bodies that use gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contact and joint solver passes per step; more passes make stacks and chains stiffer.</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            _solverIterations = Math.Max(value, 1);
            if (_jitter is not null) _jitter.SolverIterations = (_solverIterations, 4);
        }
    }

    /// <summary>Colliders currently taking part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies currently taking part.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Rigid bodies currently asleep (resting, skipped by the solver).</summary>
    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies)
                if (b.IsSleeping()) n++;
            return n;
        }
    }

    /// <summary>The solver world, made on first use so worlds without physics cost nothing.</summary>
    internal JWorld Jitter => _jitter ??= CreateSolver();

    private JWorld CreateSolver()
    {
        var w = new JWorld
        {
            Gravity = Gravity.ToJ(),
            SubstepCount = 1,
            SolverIterations = (_solverIterations, 4),
            AllowDeactivation = true,
        };
        w.BroadPhaseFilter = new PairFilter(this);
        w.NarrowPhaseFilter = new ContactRecorder(this, w.NarrowPhaseFilter);
        return w;
    }

    // --- layers that do not meet ------------------------------------------------------------

    /// <summary>Stops (or, with false, restores) contacts and trigger events between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layerA), "layers are 0..31");
        if (ignore)
        {
            _layerCollisionMasks[layerA] &= ~(1 << layerB);
            _layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollisionMasks[layerA] |= 1 << layerB;
            _layerCollisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (_layerCollisionMasks[layerA & 31] & (1 << (layerB & 31))) == 0;

    /// <summary>The layers a collider on <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) => _layerCollisionMasks[layer & 31];

    private bool LayersMeet(Collider a, Collider b) =>
        (_layerCollisionMasks[a.GameObject.Layer & 31] & (1 << (b.GameObject.Layer & 31))) != 0;

    // --- membership -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = _nextId++;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        c.Body = ResolveBody(c);
        if (c is CharacterController cc) _controllers.Add(cc);
        _membershipDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        int i = c.ListIndex;
        int last = _colliders.Count - 1;
        if (i >= 0 && i <= last && _colliders[i] == c)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].ListIndex = i;
            _colliders.RemoveAt(last);
        }
        c.ListIndex = -1;
        if (c is CharacterController cc) _controllers.Remove(cc);
        if (c.Body is { } body) body.ShapesDirty = true;
        Unbuild(c);
        _membershipDirty = true;
        if (c.PairCount > 0) DropPairs(c);
        c.Body = null;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.ListIndex = _bodies.Count;
        _bodies.Add(b);
        _rebindAll = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        int i = b.ListIndex;
        int last = _bodies.Count - 1;
        if (i >= 0 && i <= last && _bodies[i] == b)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].ListIndex = i;
            _bodies.RemoveAt(last);
        }
        b.ListIndex = -1;
        foreach (var c in b.Colliders) Unbuild(c);
        b.Colliders.Clear();
        foreach (var j in _joints) j.Release();
        if (b.JBody is { } jb && _jitter is not null) _jitter.Remove(jb);
        b.JBody = null;
        _rebindAll = true;
    }

    internal void Register(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        j.Release();
        _joints.Remove(j);
    }

    /// <summary>The enabled rigid body on the collider's object or its nearest parent that has one.</summary>
    private static Rigidbody? ResolveBody(Collider c)
    {
        if (c is CharacterController) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Registered: true } rb) return rb;
        }
        return null;
    }

    /// <summary>
    /// Brings rigid-body links, solver bodies and shapes up to date: new colliders and bodies get
    /// theirs, bodies moved by the game are put where their transforms are.
    /// </summary>
    internal void EnsureBindings()
    {
        if (_rebindAll)
        {
            _rebindAll = false;
            foreach (var c in _colliders)
            {
                var b = ResolveBody(c);
                if (b != c.Body) { c.Body = b; _membershipDirty = true; }
            }
        }
        if (_membershipDirty)
        {
            _membershipDirty = false;
            foreach (var b in _bodies)
            {
                b.Colliders.Clear();
                b.ShapesDirty = true;
            }
            _statics.Clear();
            _unbuilt.Clear();
            foreach (var c in _colliders)
            {
                if (c.Body is { Registered: true } body) body.Colliders.Add(c);
                else
                {
                    c.Body = null;
                    _statics.Add(c);
                    if (!c.Built || c.BuiltOn is not null) _unbuilt.Add(c);
                }
            }
        }
        if (_unbuilt.Count > 0)
        {
            foreach (var c in _unbuilt)
                if (c.Registered && c.Body is null) BuildStatic(c);
            _unbuilt.Clear();
        }
        foreach (var b in _bodies) SyncBody(b);
        foreach (var j in _joints) j.EnsureBuilt(this);
    }

    private void SyncBody(Rigidbody b)
    {
        if (b.IsQuiet) return;
        if (b.JBody is null)
        {
            var jb = Jitter.CreateRigidBody();
            jb.Tag = b;
            jb.AffectedByGravity = b.useGravity;
            b.JBody = jb;
            b.SolverBodyCreated();
            b.PlaceSolverBody();
            b.ShapesDirty = true;
        }
        else if (b.TransformMovedByGame)
        {
            b.PlaceSolverBody();
            RefreshProxies(b.JBody);
            b.WakeUp();
        }
        foreach (var c in b.Colliders)
        {
            // Unchanged since last looked at (a resting body's transforms are not rewritten): nothing to check.
            if (c.Built && c.BuiltOn == b && c.Transform.Version == c.BuiltVersion && c.isTrigger == c.BuiltTrigger && !c.SettingsChanged()) continue;
            if (NeedsBuildOnBody(c, b, out var offset, out var rotation, out var scale))
            {
                BuildOn(c, b, offset, rotation, scale);
                b.ShapesDirty = true;
            }
            else c.BuiltVersion = c.Transform.Version;
        }
        if (b.MassSettingsChanged())
        {
            b.ApplyMassSettings();
            RefreshProxies(b.JBody);
            b.WakeUp();
        }
    }

    /// <summary>Whether a collider's shapes on its body are missing or out of date; gives its place in the body's frame.</summary>
    private static bool NeedsBuildOnBody(Collider c, Rigidbody b, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.Transform;
        var bt = b.Transform;
        scale = ct.LossyScale;
        if (ct == bt)
        {
            offset = -b.centerOfMass;
            rotation = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Inverse(b.Rotation);
            offset = Vector3.Transform(ct.Position - b.Position, inv) - b.centerOfMass;
            rotation = Quaternion.Normalize(inv * ct.Rotation);
        }
        if (!c.Built || c.BuiltOn != b || c.SettingsChanged() || c.isTrigger != c.BuiltTrigger || scale != c.BuiltScale) return true;
        return Vector3.DistanceSquared(offset, c.BuiltOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 1f - 1e-7f;
    }

    private void BuildOn(Collider c, Rigidbody b, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        Unbuild(c);
        _shapeScratch.Clear();
        c.BuildShapes(scale, offset, rotation, _shapeScratch);
        var jb = b.JBody!;
        foreach (var s in _shapeScratch) AddShape(c, jb, s);
        c.Built = true;
        c.BuiltOn = b;
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.BuiltTrigger = c.isTrigger;
        c.BuiltVersion = c.Transform.Version;
        if (c.isTrigger) _triggerCount++;
    }

    /// <summary>A collider without a rigid body gets a solver body of its own: static, or kinematic for a character controller.</summary>
    private void BuildStatic(Collider c)
    {
        Unbuild(c);
        var t = c.Transform;
        var jb = Jitter.CreateRigidBody();
        jb.Tag = c;
        jb.AffectedByGravity = false;
        jb.Position = t.Position.ToJ();
        // A character controller stays upright whatever its object's turn.
        jb.Orientation = (c is CharacterController ? Quaternion.Identity : t.Rotation).ToJ();
        jb.Friction = MathF.Max(c.friction, 0f);
        jb.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
        _shapeScratch.Clear();
        var scale = t.LossyScale;
        c.BuildShapes(scale, Vector3.Zero, Quaternion.Identity, _shapeScratch);
        foreach (var s in _shapeScratch) AddShape(c, jb, s);
        jb.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        c.OwnBody = jb;
        c.Built = true;
        c.BuiltOn = null;
        c.BuiltScale = scale;
        c.BuiltTrigger = c.isTrigger;
        c.BuiltVersion = t.Version;
        if (c.isTrigger) _triggerCount++;
        RefreshProxies(jb);
    }

    private void AddShape(Collider c, JRigidBody jb, RigidBodyShape s)
    {
        jb.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(s);
        _shapeOwners[s.ShapeId] = c;
    }

    /// <summary>Takes a collider's shapes (and its own solver body) out of the solver.</summary>
    private void Unbuild(Collider c)
    {
        if (!c.Built) return;
        if (c.BuiltTrigger) _triggerCount--;
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (c.OwnBody is null && s.RigidBody is { } owner && owner.IsValid) owner.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        if (c.OwnBody is { } own && _jitter is not null)
        {
            // Bodies resting on it must fall once it is gone.
            WakeTouching(own);
            _jitter.Remove(own);
        }
        c.OwnBody = null;
        c.BuiltOn = null;
        c.Built = false;
    }

    /// <summary>Colliders without a body that moved or changed since they were built: rebuilt, or moved in the tree.</summary>
    private void SyncStatics()
    {
        foreach (var c in _statics) SyncStatic(c);
    }

    /// <summary>True when a built collider without a body no longer matches its transform or settings.</summary>
    internal static bool StaticIsStale(Collider c) =>
        c.Built && c.BuiltOn is null && (c.Transform.Version != c.BuiltVersion || c.SettingsChanged() || c.isTrigger != c.BuiltTrigger);

    internal void SyncStatic(Collider c)
    {
        if (!c.Registered || c.Body is not null) return;
        if (!c.Built || c.BuiltOn is not null) { BuildStatic(c); return; }
        var t = c.Transform;
        if (t.Version == c.BuiltVersion && !c.SettingsChanged() && c.isTrigger == c.BuiltTrigger) return;
        if (c.SettingsChanged() || c.isTrigger != c.BuiltTrigger || t.LossyScale != c.BuiltScale)
        {
            BuildStatic(c);
            if (c.OwnBody is { } rebuilt) WakeTouching(rebuilt);
            return;
        }
        var jb = c.OwnBody!;
        jb.Position = t.Position.ToJ();
        jb.Orientation = (c is CharacterController ? Quaternion.Identity : t.Rotation).ToJ();
        c.BuiltVersion = t.Version;
        RefreshProxies(jb);
        // Whatever rests on a moved platform must notice it.
        if (c is not CharacterController) WakeTouching(jb);
    }

    /// <summary>Wakes the dynamic bodies touching a static one that moved, changed or went away.</summary>
    private static void WakeTouching(JRigidBody jb)
    {
        foreach (var arbiter in jb.Contacts)
        {
            if (arbiter.Body1.MotionType == MotionType.Dynamic) arbiter.Body1.SetActivationState(true);
            if (arbiter.Body2.MotionType == MotionType.Dynamic) arbiter.Body2.SetActivationState(true);
        }
    }

    /// <summary>Puts a solver body's shapes where the body now is in the query tree.</summary>
    internal void RefreshProxies(JRigidBody jb)
    {
        var tree = Jitter.DynamicTree;
        foreach (var s in jb.Shapes)
        {
            s.UpdateWorldBoundingBox();
            tree.Update(s);
        }
    }

    internal Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s.ShapeId, out var c) ? c : null;

    // --- the step ---------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        if (_jitter is null && _colliders.Count == 0 && _bodies.Count == 0)
        {
            DispatchEvents();
            return;
        }
        EnsureBindings();
        SyncStatics();

        bool anyAwake = _controllers.Count > 0;
        foreach (var b in _bodies)
        {
            if (b.IsQuiet) { b.Rest(); continue; }
            b.BeginStep(dt, Gravity, this);
            anyAwake = true;
        }

        _stepStamp++;
        Jitter.Gravity = Gravity.ToJ();
        Jitter.Step(dt, multiThread: false);

        foreach (var b in _bodies) b.EndStep(this);
        foreach (var j in _joints) j.CheckBreak(dt);

        if (_triggerCount > 0 || _triggerPairs.Count > 0) FindTriggerOverlaps();
        // Only something that moved can end a touch or an overlap.
        if (anyAwake || _jitter!.RigidBodies.ActiveCount > 0) CollectEndedPairs();
        DispatchEvents();
    }

    /// <summary>Before the frame's steps: bodies drawn between steps go back to their real poses.</summary>
    internal void BeforeSteps()
    {
        foreach (var b in _bodies) b.RestoreRealPose();
    }

    /// <summary>After the frame's steps: bodies that interpolate show the pose <paramref name="alpha"/> of the way from the older step to the newer.</summary>
    internal void AfterSteps(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var b in _bodies)
            if (b.interpolation != RigidbodyInterpolation.None) b.ShowInterpolated(alpha);
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Moves this step: an awake or kinematic rigid body, or a character controller.</summary>
    private static bool Moving(Collider c) =>
        c is CharacterController || c.Body is { JBody: { } jb } b && (b.isKinematic || jb.IsActive);

    // --- contacts, as the solver finds them ---------------------------------------------------

    /// <summary>Keeps triggers and ignored layer pairs out of the solver.</summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = physics.OwnerOf(proxyA);
            var b = physics.OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (a.isTrigger || b.isTrigger) return false;
            if (a.Body is not null && a.Body == b.Body) return false;
            return physics.LayersMeet(a, b);
        }
    }

    /// <summary>Hears every contact the solver is about to work on, so touches can be reported.</summary>
    private sealed class ContactRecorder(PhysicsWorld physics, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            physics.RecordContact(shapeA, shapeB, pointA.ToV(), pointB.ToV(), normal.ToV(), penetration);
            return true;
        }
    }

    private void RecordContact(RigidBodyShape shapeA, RigidBodyShape shapeB, Vector3 pointA, Vector3 pointB, Vector3 normal, float penetration)
    {
        if (!_shapeOwners.TryGetValue(shapeA.ShapeId, out var a) || !_shapeOwners.TryGetValue(shapeB.ShapeId, out var b)) return;
        if (penetration < -TouchTolerance) return;
        bool aDynamic = a.Body is { IsDynamic: true };
        bool bDynamic = b.Body is { IsDynamic: true };
        if (!aDynamic && !bDynamic) return;
        // A fixed order keeps a pair's records pointing the same way every step; the normal points from A to B.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (pointA, pointB) = (pointB, pointA);
            normal = -normal;
        }
        long key = PairKey(a, b);
        var point = (pointA + pointB) * 0.5f;
        if (_touchPairs.TryGetValue(key, out var touch))
        {
            if (touch.Stamp == _stepStamp) return;
            touch.Stamp = _stepStamp;
            touch.Point = point;
            touch.Normal = normal;
            touch.Separation = -penetration;
            _events.Add(new PendingEvent { Kind = EventCollisionStay, A = a, B = b, BodyA = a.Body, BodyB = b.Body, Touch = touch });
            return;
        }
        touch = new TouchPair { A = a, B = b, Stamp = _stepStamp, Point = point, Normal = normal, Separation = -penetration };
        _touchPairs.Add(key, touch);
        a.PairCount++;
        b.PairCount++;
        // Velocities as they met, before the contact changed them.
        var va = a.Body?.PreStepVelocity ?? Vector3.Zero;
        var vb = b.Body?.PreStepVelocity ?? Vector3.Zero;
        touch.RelativeVelocity = vb - va;
        _events.Add(new PendingEvent
        {
            Kind = EventCollision,
            A = a,
            B = b,
            BodyA = a.Body,
            BodyB = b.Body,
            ForA = new Collision(b, vb - va, new[] { new ContactPoint(point, -normal, -penetration, a, b) }),
            ForB = new Collision(a, va - vb, new[] { new ContactPoint(point, normal, -penetration, b, a) }),
        });
    }

    // --- triggers -----------------------------------------------------------------------------

    /// <summary>Every moving collider looks for triggers it overlaps (or, being a trigger, for colliders inside it).</summary>
    private void FindTriggerOverlaps()
    {
        foreach (var b in _bodies)
        {
            if (b.JBody is not { } jb || (!b.isKinematic && !jb.IsActive)) continue;
            foreach (var c in b.Colliders) ScanTriggers(c);
        }
        foreach (var cc in _controllers) ScanTriggers(cc);
    }

    private void ScanTriggers(Collider c)
    {
        var tree = Jitter.DynamicTree;
        foreach (var s in c.Shapes)
        {
            _proxyScratch.Clear();
            var box = s.WorldBoundingBox;
            tree.Query(_proxyScratch, box);
            foreach (var proxy in _proxyScratch)
            {
                if (proxy is not RigidBodyShape os || !_shapeOwners.TryGetValue(os.ShapeId, out var o)) continue;
                if (o == c || (o.Body is not null && o.Body == c.Body)) continue;
                if (!c.isTrigger && !o.isTrigger) continue;
                // Two moving colliders meet once: the one with the lower id handles the pair.
                if (Moving(o) && o.Id < c.Id) continue;
                if (!LayersMeet(c, o)) continue;
                if (_triggerPairs.TryGetValue(PairKey(c, o), out var seen) && seen.Stamp == _stepStamp) continue;
                if (ShapesTouch(s, os)) TouchTrigger(c, o);
            }
        }
    }

    internal static bool ShapesTouch(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        if (ja is null || jb is null) return false;
        if (!!JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        return NarrowPhase.Collision(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position,
                   out _, out _, out _, out float penetration)
               && penetration >= -TouchTolerance;
    }

    private void TouchTrigger(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        long key = PairKey(a, b);
        if (_triggerPairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = _stepStamp;
            pair.BodyA = a.Body;
            pair.BodyB = b.Body;
            _events.Add(new PendingEvent { Kind = EventStay, Pair = pair });
            return;
        }
        pair = new TriggerPair { A = a, B = b, BodyA = a.Body, BodyB = b.Body, Stamp = _stepStamp };
        _triggerPairs.Add(key, pair);
        a.PairCount++;
        b.PairCount++;
        _events.Add(new PendingEvent { Kind = EventEnter, Pair = pair });
    }

    /// <summary>Pairs not seen this step have ended, unless both sides were resting (asleep or static) and so not looked at.</summary>
    private void CollectEndedPairs()
    {
        _staleKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (pair.Stamp != _stepStamp && (Moving(pair.A) || Moving(pair.B))) _staleKeys.Add(key);
        foreach (var key in _staleKeys)
        {
            var pair = _triggerPairs[key];
            _triggerPairs.Remove(key);
            pair.A.PairCount--;
            pair.B.PairCount--;
            _events.Add(new PendingEvent { Kind = EventExit, Pair = pair });
        }
        _staleKeys.Clear();
        foreach (var (key, touch) in _touchPairs)
            if (touch.Stamp != _stepStamp && (Awake(touch.A) || Awake(touch.B))) _staleKeys.Add(key);
        foreach (var key in _staleKeys)
        {
            var touch = _touchPairs[key];
            _touchPairs.Remove(key);
            touch.A.PairCount--;
            touch.B.PairCount--;
            _events.Add(new PendingEvent { Kind = EventCollisionExit, A = touch.A, B = touch.B, BodyA = touch.A.Body, BodyB = touch.B.Body, Touch = touch });
        }
    }

    private static bool Awake(Collider c) => c.Body is { JBody: { } jb } && jb.IsActive;

    /// <summary>A collider left the world: its pairs end (the exits are sent at the next step's report).</summary>
    private void DropPairs(Collider c)
    {
        _staleKeysForDrop.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (pair.A == c || pair.B == c) _staleKeysForDrop.Add(key);
        foreach (var key in _staleKeysForDrop)
        {
            var pair = _triggerPairs[key];
            _triggerPairs.Remove(key);
            pair.A.PairCount--;
            pair.B.PairCount--;
            pair.BodyA ??= pair.A.Body;
            pair.BodyB ??= pair.B.Body;
            _pendingExits.Add(new PendingEvent { Kind = EventExit, Pair = pair });
        }
        _staleKeysForDrop.Clear();
        foreach (var (key, touch) in _touchPairs)
            if (touch.A == c || touch.B == c) _staleKeysForDrop.Add(key);
        foreach (var key in _staleKeysForDrop)
        {
            var touch = _touchPairs[key];
            _touchPairs.Remove(key);
            touch.A.PairCount--;
            touch.B.PairCount--;
            _pendingExits.Add(new PendingEvent
            {
                Kind = EventCollisionExit, A = touch.A, B = touch.B, BodyA = touch.A.Body, BodyB = touch.B.Body, Touch = touch,
            });
        }
    }
}
