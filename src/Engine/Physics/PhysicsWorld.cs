using System.Buffers;
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Colliders, rigid bodies, triggers and ray casts of the world. Each fixed step moves the
/// bodies, resolves their contacts and then reports contacts and trigger overlaps to the
/// behaviours on the objects involved.
/// </summary>
/// <remarks>
/// Trigger rule: a pair of overlapping colliders reports trigger events when at least one of
/// them is a trigger and at least one of them moves with a rigid body, dynamic or kinematic
/// (a character moved by the game carries a kinematic body). Two colliders without a rigid body
/// never report each other, so level geometry overlapping a static trigger costs nothing.
/// Collision events need a dynamic (non-kinematic) body on at least one side.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private const byte EventEnter = 0, EventStay = 1, EventExit = 2, EventCollision = 3;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _moving = new();
    private readonly List<Collider> _statics = new();
    private readonly StaticGrid _grid = new(8f);
    private readonly ContactSolver _solver = new();
    private readonly ContactBuffer _contacts = new();
    private readonly List<Collider> _candidates = new();
    private readonly int[] _layerCollisionMasks = new int[32];
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly Dictionary<long, TouchPair> _touchPairs = new();
    private readonly List<long> _staleKeys = new();
    private readonly List<long> _staleKeysForDrop = new();
    private List<TriggerPair> _pendingExits = new();
    private List<TriggerPair> _exitsInFlight = new();
    private readonly List<PendingEvent> _events = new();
    private bool _membershipDirty;
    private bool _rebindAll;
    private bool _dispatching;
    private int _nextId = 1;
    private int _stepStamp;
    private int _queryStamp;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerCollisionMasks, AllLayers);
    }

    /// <summary>Acceleration applied to bodies that use gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contact solver passes per step; more passes make stacks stiffer.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>Approach speed (m/s) below which contacts do not bounce.</summary>
    public float BounceThreshold
    {
        get => _solver.BounceThreshold;
        set => _solver.BounceThreshold = MathF.Max(value, 0f);
    }

    /// <summary>Colliders currently taking part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies currently taking part.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Contacts the solver worked on in the last step.</summary>
    public int LastStepContactCount { get; private set; }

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

    // --- membership -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = _nextId++;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        c.ShapeVersion = -1;
        c.Body = ResolveBody(c);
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
        _grid.Remove(c);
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
        b.Colliders.Clear();
        _rebindAll = true;
    }

    /// <summary>Checks a collider's rigid body again after its transform changed (it may have been reparented).</summary>
    internal void Rebind(Collider c)
    {
        var body = ResolveBody(c);
        if (body == c.Body) return;
        c.Body = body;
        _membershipDirty = true;
    }

    /// <summary>The enabled rigid body on the collider's object or its nearest parent that has one.</summary>
    private static Rigidbody? ResolveBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Registered: true } rb) return rb;
        }
        return null;
    }

    /// <summary>Brings rigid-body links and the moving/static split up to date.</summary>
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
        if (!_membershipDirty) return;
        _membershipDirty = false;
        foreach (var b in _bodies) b.Colliders.Clear();
        _moving.Clear();
        _statics.Clear();
        foreach (var c in _colliders)
        {
            if (c.Body is { Registered: true } body)
            {
                body.Colliders.Add(c);
                _moving.Add(c);
                _grid.Remove(c);
            }
            else
            {
                c.Body = null;
                _statics.Add(c);
                if (!c.InGrid)
                {
                    c.EnsureShape();
                    _grid.Insert(c);
                }
            }
        }
    }

    // --- the step ---------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        EnsureBindings();

        foreach (var b in _bodies) b.BeginStep(dt);

        // Shapes: moving colliders follow their bodies; static ones are re-filed only when they moved.
        foreach (var c in _moving) c.EnsureShape();
        foreach (var c in _statics)
        {
            c.EnsureShape();
            if (c.GridStale && c.InGrid) _grid.Update(c);
        }
        EnsureBindings();

        foreach (var b in _bodies)
        {
            b.UpdateMassProperties();
            if (b.IsDynamic) b.IntegrateVelocity(dt, Gravity);
        }

        _stepStamp++;
        _solver.Clear();
        FindPairs(dt);
        LastStepContactCount = _solver.Count;
        _solver.Solve(Math.Max(SolverIterations, 1));
        _solver.StoreImpulses();

        foreach (var b in _bodies)
        {
            if (b.IsDynamic) b.IntegratePosition(dt);
            b.EndStep();
        }

        CollectEndedPairs();
        DispatchEvents();
    }

    private void FindPairs(float dt)
    {
        // Moving against moving: sweep along X over bounds kept sorted between steps.
        SortByMinX(_moving);
        int n = _moving.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _moving[i];
            float maxX = a.Shape.Max.X;
            for (int j = i + 1; j < n; j++)
            {
                var b = _moving[j];
                if (b.Shape.Min.X > maxX) break;
                if (OverlapYZ(a.Shape, b.Shape)) ConsiderPair(a, b, dt);
            }
        }
        // Moving against static: the grid names the static colliders near each moving one.
        for (int i = 0; i < n; i++)
        {
            var a = _moving[i];
            _candidates.Clear();
            _grid.Query(a.Shape.Min, a.Shape.Max, ++_queryStamp, _candidates);
            foreach (var s in _candidates)
                if (OverlapAabb(a.Shape, s.Shape)) ConsiderPair(a, s, dt);
        }
    }

    private static void SortByMinX(List<Collider> list)
    {
        // Insertion sort: the order barely changes between steps, so this is close to linear.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float key = item.Shape.Min.X;
            int j = i - 1;
            while (j >= 0 && list[j].Shape.Min.X > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool OverlapYZ(in WorldShape a, in WorldShape b) =>
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private static bool OverlapAabb(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && OverlapYZ(a, b);

    private bool LayersMeet(Collider a, Collider b) =>
        (_layerCollisionMasks[a.GameObject.Layer & 31] & (1 << (b.GameObject.Layer & 31))) != 0;

    private void ConsiderPair(Collider a, Collider b, float dt)
    {
        // A fixed order keeps a pair's contact normals and cached pushes pointing the same way every step.
        if (a.Id > b.Id) (a, b) = (b, a);
        if (a.Body is not null && a.Body == b.Body) return;
        if (!LayersMeet(a, b)) return;
        _contacts.Clear();
        if (a.isTrigger || b.isTrigger)
        {
            // One side always moves with a body here, which is what the trigger rule asks for.
            if (NarrowPhase.Collide(a.Shape, b.Shape, _contacts) > 0) TouchTrigger(a, b);
            return;
        }
        bool aDynamic = a.Body is { IsDynamic: true };
        bool bDynamic = b.Body is { IsDynamic: true };
        if (!aDynamic && !bDynamic) return;
        int count = NarrowPhase.Collide(a.Shape, b.Shape, _contacts);
        if (count == 0) return;
        var touch = TouchSolid(a, b, count);
        float friction = (a.friction + b.friction) * 0.5f;
        float bounce = (a.bounciness + b.bounciness) * 0.5f;
        touch.Begin(count);
        var invRot = Quaternion.Inverse(a.Shape.Rotation);
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref _contacts.Items[i];
            touch.Match(i, Vector3.Transform(c.Point - a.Shape.Center, invRot), out float pushed, out var rubbed);
            _solver.Add(a.Body, b.Body, c, friction, bounce, dt, pushed, rubbed, touch, i);
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void TouchTrigger(Collider a, Collider b)
    {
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

    private TouchPair TouchSolid(Collider a, Collider b, int count)
    {
        long key = PairKey(a, b);
        if (_touchPairs.TryGetValue(key, out var touch))
        {
            touch.Stamp = _stepStamp;
            return touch;
        }
        touch = new TouchPair { A = a, B = b, Stamp = _stepStamp };
        _touchPairs.Add(key, touch);
        a.PairCount++;
        b.PairCount++;
        // Velocities as they met, before the contact changed them.
        var va = a.Body?.velocity ?? Vector3.Zero;
        var vb = b.Body?.velocity ?? Vector3.Zero;
        var forA = new ContactPoint[count];
        var forB = new ContactPoint[count];
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref _contacts.Items[i];
            forA[i] = new ContactPoint(c.Point, -c.Normal, -c.Depth, a, b);
            forB[i] = new ContactPoint(c.Point, c.Normal, -c.Depth, b, a);
        }
        _events.Add(new PendingEvent
        {
            Kind = EventCollision,
            A = a,
            B = b,
            BodyA = a.Body,
            BodyB = b.Body,
            ForA = new Collision(b, vb - va, forA),
            ForB = new Collision(a, va - vb, forB),
        });
        return touch;
    }

    /// <summary>Pairs not seen this step have ended: triggers get their exit, touches are forgotten.</summary>
    private void CollectEndedPairs()
    {
        _staleKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
            if (pair.Stamp != _stepStamp) _staleKeys.Add(key);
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
            if (touch.Stamp != _stepStamp) _staleKeys.Add(key);
        foreach (var key in _staleKeys)
        {
            var touch = _touchPairs[key];
            _touchPairs.Remove(key);
            touch.A.PairCount--;
            touch.B.PairCount--;
        }
    }

    /// <summary>A collider left the world: its trigger pairs end (the exit is sent at the next step) and its touches are forgotten.</summary>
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
            _pendingExits.Add(pair);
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
        }
    }

    // --- events -----------------------------------------------------------------------------

    private sealed class TriggerPair
    {
        public required Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public int Stamp;
        /// <summary>Set once the enter was delivered; a pair that never entered never exits.</summary>
        public bool Entered;
    }

    private struct PendingEvent
    {
        public byte Kind;
        public TriggerPair? Pair;
        public Collider? A, B;
        public Rigidbody? BodyA, BodyB;
        public Collision? ForA, ForB;
    }

    private void DispatchEvents()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Exits of colliders that left the world since the last step come first.
            (_exitsInFlight, _pendingExits) = (_pendingExits, _exitsInFlight);
            foreach (var pair in _exitsInFlight)
                if (pair.Entered) DeliverPair(pair, EventExit);
            _exitsInFlight.Clear();

            int count = _events.Count;
            for (int pass = 0; pass < 4; pass++)
            {
                // Exits, then enters, then stays, then collisions: a behaviour swapping between two
                // triggers hears that it left the old one before it entered the new one.
                byte kind = pass == 0 ? EventExit : pass == 1 ? EventEnter : pass == 2 ? EventStay : EventCollision;
                for (int i = 0; i < count; i++)
                {
                    var e = _events[i];
                    if (e.Kind != kind) continue;
                    switch (kind)
                    {
                        case EventExit:
                            if (e.Pair!.Entered) DeliverPair(e.Pair, EventExit);
                            break;
                        case EventEnter:
                            if (!e.Pair!.A.Registered || !e.Pair.B.Registered) break;
                            e.Pair.Entered = true;
                            DeliverPair(e.Pair, EventEnter);
                            break;
                        case EventStay:
                            if (!e.Pair!.Entered || !e.Pair.A.Registered || !e.Pair.B.Registered) break;
                            DeliverPair(e.Pair, EventStay);
                            break;
                        default:
                            if (!e.A!.Registered || !e.B!.Registered) break;
                            DeliverSide(e.A, e.BodyA, EventCollision, e.B, e.ForA);
                            DeliverSide(e.B, e.BodyB, EventCollision, e.A, e.ForB);
                            break;
                    }
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void DeliverPair(TriggerPair pair, byte kind)
    {
        DeliverSide(pair.A, pair.BodyA, kind, pair.B, null);
        DeliverSide(pair.B, pair.BodyB, kind, pair.A, null);
    }

    /// <summary>Hooks go to the collider's object and, when different, its rigid body's object.</summary>
    private void DeliverSide(Collider self, Rigidbody? body, byte kind, Collider other, Collision? collision)
    {
        var go = self.GameObject;
        DeliverToObject(go, kind, other, collision);
        if (body is not null && body.GameObject != go) DeliverToObject(body.GameObject, kind, other, collision);
    }

    private void DeliverToObject(GameObject go, byte kind, Collider other, Collision? collision)
    {
        // Destroyed objects hear nothing more, even while they linger until the end of the frame.
        if (go.IsDestroyed || go.IsGone) return;
        var comps = go.Components;
        int n = comps.Count;
        if (n == 0) return;
        // A snapshot: a hook may add or remove components while we walk.
        var receivers = ArrayPool<Component>.Shared.Rent(n);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if ((ComponentTypeInfo.Get(c.GetType()).Hooks & ComponentTypeInfo.Hook.Contacts) != 0) receivers[m++] = c;
        }
        try
        {
            for (int i = 0; i < m; i++)
            {
                var c = receivers[i];
                if (!c.IsActiveAndEnabled || go.IsDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case EventEnter: c.OnTriggerEnter(other); break;
                        case EventStay: c.OnTriggerStay(other); break;
                        case EventExit: c.OnTriggerExit(other); break;
                        default: c.OnCollisionEnter(collision!); break;
                    }
                }
                catch (Exception e)
                {
                    _world.ReportError(c, kind switch
                    {
                        EventEnter => "OnTriggerEnter",
                        EventStay => "OnTriggerStay",
                        EventExit => "OnTriggerExit",
                        _ => "OnCollisionEnter",
                    }, e);
                }
            }
        }
        finally
        {
            Array.Clear(receivers, 0, m);
            ArrayPool<Component>.Shared.Return(receivers);
        }
    }
}
