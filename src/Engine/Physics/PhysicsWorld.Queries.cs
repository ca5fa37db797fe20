/*
 * Answers spatial questions about the world's registered colliders: what a ray or moving shape
 * meets, what a shape touches, and how to separate two overlapping ones. The casts and overlaps
 * share one path: Prepare validates the input and normalizes the direction, BeginQuery stores the
 * filter in fields, the solver's tree is searched with Accepts as the gate, and RetryStale decides
 * whether to search again. RaycastCollider, ClosestPoint and ComputePenetration already know their
 * colliders, so they skip the tree and bring static ones up to date themselves. Filter fields and
 * scratch lists belong to the world, so one query must finish before another starts on it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>
/// Ray casts, sweeps and overlaps. All of them walk the solver's dynamic bounding-box tree, so a
/// query costs what the colliders near it cost, not what the whole level costs. Each takes a layer
/// mask and whether triggers count (<c>hitTriggers</c>, off by default); the ones that return many
/// colliders have a variant that fills a caller's array and allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Working list of CollectRay and CollectSphereSweep. Their callers copy the hits out and clear
    /// it, so no collider references linger here between queries.
    /// </summary>
    private readonly List<RaycastHit> _hitScratch = new();
    /// <summary>
    /// Static colliders that Accepts found out of date during the current pass; RetryStale updates
    /// and empties it.
    /// </summary>
    private readonly List<Collider> _stale = new();
    /// <summary>
    /// Filter of the running query, set by BeginQuery and read by Accepts. The cached delegates
    /// below look at these fields when they are called, so one set of delegates serves queries with
    /// different masks.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    private Rigidbody? _qIgnoreBody;
    private Collider? _qIgnoreCollider;
    /// <summary>
    /// Raised by one for each search pass and copied into Collider.QueryStamp on a hit. A collider
    /// whose stamp equals the current number was already reported in this pass, so no marks have to
    /// be reset between passes.
    /// </summary>
    private int _queryStamp;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Ascending distance. List.Sort is not stable, so hits at equal distance come out in no
    /// guaranteed order.
    /// </summary>
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.Distance.CompareTo(y.Distance);

    // --- rays ---------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider a ray meets within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>; triggers only when <paramref name="hitTriggers"/>. A collider
    /// the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        // Set first so that a false return leaves a default hit.
        hit = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        // Must come before the tree is searched: it fills the filter fields and creates the
        // delegates passed below.
        BeginQuery(layerMask, hitTriggers, null, null);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        do
        {
            // Prepare has made the direction unit length, so lambda is a distance in world units
            // and can be compared with maxDistance directly.
            found = Jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), _rayPre, _rayPost,
                out proxy, out normal, out lambda);
        } while (RetryStale());
        if (!found || OwnerOf(proxy!) is not { } c) return false;
        hit = RayHit(c, origin, direction, lambda, normal.ToV());
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        // When Prepare refuses the input, the list has already been cleared, so the caller gets an
        // empty array and not the hits of an earlier query.
        CollectRay(origin, direction, maxDistance, layerMask, hitTriggers);
        var all = _hitScratch.ToArray();
        _hitScratch.Clear();
        return all;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, hitTriggers);

    /// <summary>Fills <paramref name="results"/> with the nearest hits of the ray, nearest first, and returns how many; allocates nothing.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        // The list is sorted before CopyHits cuts it to the array's length, so a short array
        // receives the nearest hits.
        CollectRay(origin, direction, maxDistance, layerMask, hitTriggers);
        return CopyHits(results);
    }

    /// <summary>
    /// Leaves in _hitScratch one hit per collider, sorted by distance. The tree supplies candidate
    /// proxies along the ray, and the exact test is then made against each accepted shape.
    /// </summary>
    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        _hitScratch.Clear();
        if (!Prepare(ref direction, maxDistance)) return;
        BeginQuery(layerMask, hitTriggers, null, null);
        do
        {
            // A retry starts from nothing. The new pass has a new stamp, so hits kept from the
            // previous pass would be added a second time.
            _hitScratch.Clear();
            _proxyScratch.Clear();
            var o = origin.ToJ();
            var d = direction.ToJ();
            Jitter.DynamicTree.Query(_proxyScratch, o, d);
            int stamp = ++_queryStamp;
            foreach (var proxy in _proxyScratch)
            {
                // Accepts runs first because it also notes stale colliders for RetryStale. Once it
                // has returned true the proxy has a registered owner, which is why the OwnerOf
                // result below is taken as non-null.
                if (!Accepts(proxy) || proxy is not RigidBodyShape s) continue;
                var c = OwnerOf(proxy)!;
                // Writing the test as !(lambda > 0) drops NaN along with zero, the value of a ray
                // that starts inside the shape. The tree query was given no length, so maxDistance
                // is enforced here.
                if (!s.RayCast(o, d, out var n, out float lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
                var h = RayHit(c, origin, direction, lambda, n.ToV());
                if (c.QueryStamp == stamp)
                {
                    // A collider of several shapes (a mesh) is reported once, at its nearest hit.
                    int i = _hitScratch.FindIndex(x => x.Collider == c);
                    // With two shapes of one collider met at 7 and then 4, the entry at 7 is
                    // replaced by the one at 4; in the opposite order the 4 stays.
                    if (i >= 0 && _hitScratch[i].Distance > lambda) _hitScratch[i] = h;
                    continue;
                }
                c.QueryStamp = stamp;
                _hitScratch.Add(h);
            }
        } while (RetryStale());
        _hitScratch.Sort(ByDistance);
    }

    /// <summary>A ray against one collider alone, ignoring layers and the trigger flag.</summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        // Stays default unless a shape is hit; the loop below overwrites it with nearer and nearer
        // hits.
        hit = default;
        if (!c.Registered || !Prepare(ref direction, maxDistance)) return false;
        // No Accepts call guards this path, so a collider without a body is synced up front
        // instead of being detected as stale and retried.
        if (c.Body is null) SyncStatic(c);
        float best = float.PositiveInfinity;
        foreach (var s in c.Shapes)
        {
            // Shapes met at 5, 3 and 4 set best to 5, then 3, and the 4 is skipped by lambda >=
            // best. A hit at exactly maxDistance still counts.
            if (!s.RayCast(origin.ToJ(), direction.ToJ(), out var n, out float lambda) || !(lambda > 0f) || lambda > maxDistance || lambda >= best) continue;
            best = lambda;
            hit = RayHit(c, origin, direction, lambda, n.ToV());
        }
        // best remains infinite only if no shape passed the test, so it doubles as the found flag.
        return best < float.PositiveInfinity;
    }

    /// <summary>
    /// The solver finds round surfaces by iteration; for spheres and capsules the normal is worked
    /// out from the hit point instead, which is exact.
    /// </summary>
    private static RaycastHit RayHit(Collider c, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        // Correct only for a unit direction, which the callers get from Prepare.
        var point = origin + direction * distance;
        switch (c)
        {
            case SphereCollider sphere:
            {
                // The collider's centre is in local space and has to be brought into world space
                // before it is compared with the hit point.
                var centre = sphere.Transform.TransformPoint(sphere.center);
                normal = point - centre;
                break;
            }
            case CapsuleCollider capsule:
            {
                capsule.WorldSegment(out var p0, out var p1, out _);
                // The vector from the nearest point of the inner segment is radial on both the
                // side and the caps. For a segment from (0,0,0) to (0,2,0) and a hit at (0.5,1,0),
                // the nearest point is (0,1,0) and the normal runs along +X.
                normal = point - ClosestOnSegment(p0, p1, point);
                break;
            }
            case CharacterController controller:
            {
                // A character controller is handled as a capsule too, but through its own
                // WorldSegment, so it needs a separate case.
                controller.WorldSegment(out var p0, out var p1, out _);
                normal = point - ClosestOnSegment(p0, p1, point);
                break;
            }
        }
        // The cases above leave the normal at arbitrary length. One too short to normalize would
        // give NaN, so the direction back along the ray is used instead.
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -direction;
        return new RaycastHit(point, normal, distance, c);
    }

    /// <summary>
    /// Projects p on the line through a and b and clamps the result to the segment. With a=(0,0,0),
    /// b=(0,2,0) and p=(1,3,0), t is 6/4 = 1.5, clamped to 1, which gives b.
    /// </summary>
    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Ends closer together than about 1e-6 count as one point; dividing by their squared
        // length would be unstable or a division by zero.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    // --- sweeps -------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and
    /// reports the first collider it touches; colliders it already overlaps at the start are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        // Zero, negative and NaN radii all fail this comparison, and the sweep reports no hit.
        if (!Prepare(ref direction, maxDistance) || !(radius > 0f)) return false;
        BeginQuery(layerMask, hitTriggers, null, null);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        do
        {
            // pointB lies on the collider that was met and becomes the hit point. The matching
            // point on the swept sphere is discarded.
            found = Jitter.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), Limit(maxDistance), _sweepPre, _sweepPost,
                out proxy, out _, out pointB, out normal, out lambda);
        } while (RetryStale());
        return found && SweepHit(proxy!, pointB, normal, lambda, direction, out hit);
    }

    /// <summary>
    /// Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>
    /// along <paramref name="direction"/>; colliders it overlaps at the start are skipped.
    /// </summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        CastCapsule(point1, point2, radius, direction, maxDistance, layerMask, hitTriggers, null, null, out hit);

    /// <summary>
    /// Shared by the public CapsuleCast and by callers that must not hit themselves: shapes of
    /// ignoreBody, and ignoreCollider itself, are filtered out in Accepts. Null for either one
    /// ignores nothing.
    /// </summary>
    internal bool CastCapsule(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask,
        bool hitTriggers, Rigidbody? ignoreBody, Collider? ignoreCollider, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance) || !(radius > 0f)) return false;
        BeginQuery(layerMask, hitTriggers, ignoreBody, ignoreCollider);
        var centre = ((point1 + point2) * 0.5f).ToJ();
        // Half the distance between the cap centres, without the radius. Points (0,0.5,0) and
        // (0,1.5,0) give centre (0,1,0) and half 0.5.
        float half = Vector3.Distance(point1, point2) * 0.5f;
        var turn = JitterMath.FromUp(point2 - point1).ToJ();
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        do
        {
            // Coinciding cap centres define no axis, so the capsule is swept as a sphere and turn
            // goes unused.
            found = half > 1e-6f
                ? Jitter.DynamicTree.SweepCastCapsule(radius, half, turn, centre, direction.ToJ(), Limit(maxDistance), _sweepPre, _sweepPost,
                    out proxy, out _, out pointB, out normal, out lambda)
                : Jitter.DynamicTree.SweepCastSphere(radius, centre, direction.ToJ(), Limit(maxDistance), _sweepPre, _sweepPost,
                    out proxy, out _, out pointB, out normal, out lambda);
        } while (RetryStale());
        return found && SweepHit(proxy!, pointB, normal, lambda, direction, out hit);
    }

    /// <summary>Sweeps a box (half extents, turned by <paramref name="orientation"/>) along <paramref name="direction"/>.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        // All three half extents must be positive here. The box overlaps below differ: they take
        // absolute values and accept negative input.
        if (!Prepare(ref direction, maxDistance) || !(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return false;
        BeginQuery(layerMask, hitTriggers, null, null);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        do
        {
            // The orientation is normalized first, because a quaternion that is not unit length
            // does not describe a pure rotation.
            found = Jitter.DynamicTree.SweepCastBox(halfExtents.ToJ(), Quaternion.Normalize(orientation).ToJ(), center.ToJ(), direction.ToJ(),
                Limit(maxDistance), _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        } while (RetryStale());
        return found && SweepHit(proxy!, pointB, normal, lambda, direction, out hit);
    }

    /// <summary>Every collider a swept sphere touches, nearest first (colliders overlapped at the start are skipped).</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        // As in RaycastAll, refused input yields an empty array, since the collector clears the
        // list before checking anything.
        CollectSphereSweep(origin, radius, direction, maxDistance, layerMask, hitTriggers);
        var all = _hitScratch.ToArray();
        _hitScratch.Clear();
        return all;
    }

    /// <summary>Fills <paramref name="results"/> with the swept sphere's hits, nearest first; allocates nothing.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        CollectSphereSweep(origin, radius, direction, maxDistance, layerMask, hitTriggers);
        return CopyHits(results);
    }

    /// <summary>
    /// Sweeps the sphere against each candidate shape separately, since the tree's own sweep
    /// returns a single hit. Leaves one hit per collider in _hitScratch, nearest first.
    /// </summary>
    private void CollectSphereSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        _hitScratch.Clear();
        if (!Prepare(ref direction, maxDistance) || !(radius > 0f)) return;
        // An endless sweep is cut at a kilometre: the tree query needs a finite box.
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1000f;
        BeginQuery(layerMask, hitTriggers, null, null);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var end = origin + direction * reach;
        // Bounds of the whole sweep: both end positions grown by the radius. Origin (0,0,0),
        // direction +X, reach 10 and radius 1 give a box from (-1,-1,-1) to (11,1,1).
        var box = new JBoundingBox((Vector3.Min(origin, end) - new Vector3(radius)).ToJ(), (Vector3.Max(origin, end) + new Vector3(radius)).ToJ());
        do
        {
            _hitScratch.Clear();
            _proxyScratch.Clear();
            Jitter.DynamicTree.Query(_proxyScratch, box);
            // Taken anew inside the loop, so stamps left by a pass that is being repeated do not
            // make colliders look already reported.
            int stamp = ++_queryStamp;
            foreach (var proxy in _proxyScratch)
            {
                if (!Accepts(proxy) || proxy is not RigidBodyShape s || s.RigidBody is not { } jb) continue;
                var c = OwnerOf(proxy)!;
                // The shape stands still (zero velocity) while the sphere moves with the unit
                // direction as its velocity, so lambda is the distance travelled at contact.
                if (!NarrowPhase.Sweep(s, sphere, jb.Orientation, JQuaternion.Identity, jb.Position, origin.ToJ(),
                        JVector.Zero, direction.ToJ(), out var pointOnShape, out _, out var n, out float lambda)) continue;
                // Zero means the sphere overlapped the shape at the start. The upper bound is
                // needed because the box is only a coarse selection and can contain shapes first
                // touched beyond reach.
                if (!(lambda > 0f) || lambda > reach) continue;
                // The normal points from the shape to the sphere: back towards the caster.
                var nv = n.ToV();
                nv = nv.LengthSquared() > 1e-12f ? Vector3.Normalize(nv) : -direction;
                // Makes sure the reported normal never points along the sweep, whichever way the
                // solver's normal came out.
                if (Vector3.Dot(nv, direction) > 0f) nv = -nv;
                var h = new RaycastHit(pointOnShape.ToV() , nv, lambda, c);
                if (c.QueryStamp == stamp)
                {
                    // Several shapes of one collider compete for a single entry, and the smaller
                    // distance wins.
                    int i = _hitScratch.FindIndex(x => x.Collider == c);
                    if (i >= 0 && _hitScratch[i].Distance > lambda) _hitScratch[i] = h;
                    continue;
                }
                c.QueryStamp = stamp;
                _hitScratch.Add(h);
            }
        } while (RetryStale());
        _hitScratch.Sort(ByDistance);
    }

    /// <summary>Sweeps a rigid body's solid colliders, as <see cref="Rigidbody.SweepTest"/> does.</summary>
    internal bool SweepBody(Rigidbody body, Vector3 direction, float maxDistance, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        // An unregistered body has nothing to sweep. Normalizing once here serves all the shapes
        // below.
        if (!body.Registered || !Prepare(ref direction, maxDistance)) return false;
        bool any = false;
        // Starts at the caller's limit and shrinks with each hit. It is also passed to the solver
        // as the sweep length, so after a hit at 6 the remaining shapes are swept 6 units at most.
        float best = Limit(maxDistance);
        foreach (var c in body.Colliders)
        {
            // The hitTriggers flag concerns the colliders that may be met; the body's own triggers
            // take no part in the sweep.
            if (c.isTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s.RigidBody is not { } jb) continue;
                // Begun again for each shape because the mask comes from the layer of the collider
                // being swept, and colliders of one body may be on different layers. Passing the
                // body keeps it from hitting its own shapes.
                BeginQuery(_layerCollisionMasks[c.GameObject.Layer & 31], hitTriggers, body, null);
                bool found;
                IDynamicTreeProxy? proxy;
                JVector pointB, normal;
                float lambda;
                do
                {
                    // Starts from the shape's current pose in the solver.
                    found = Jitter.DynamicTree.SweepCast(s, jb.Orientation, jb.Position, direction.ToJ(), best, _sweepPre, _sweepPost,
                        out proxy, out _, out pointB, out normal, out lambda);
                } while (RetryStale());
                // The strict comparison keeps the first of two equally near hits.
                if (found && lambda < best && SweepHit(proxy!, pointB, normal, lambda, direction, out var h))
                {
                    best = lambda;
                    hit = h;
                    any = true;
                }
            }
        }
        return any;
    }

    /// <summary>
    /// Turns a raw result of the tree sweeps into a RaycastHit; fails only if the proxy has no
    /// owning collider.
    /// </summary>
    private bool SweepHit(IDynamicTreeProxy proxy, JVector pointB, JVector normal, float lambda, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        if (OwnerOf(proxy) is not { } c) return false;
        // The solver's normal points from the swept shape to the one it met; ours points back at the caster.
        var n = -normal.ToV();
        // Same fallback as in RayHit: a normal without usable length is replaced by the reverse of
        // the sweep direction.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -direction;
        hit = new RaycastHit(pointB.ToV(), n, lambda, c);
        return true;
    }

    // --- overlaps ------------------------------------------------------------------------------

    /// <summary>Every collider touching the sphere, in no particular order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        // Negative and NaN radii skip the test and leave the list empty. A zero radius is allowed:
        // the shape is raised to 1e-6 so that it keeps some size.
        if (radius >= 0f) Overlap(SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f)), JQuaternion.Identity, center, new Vector3(radius), layerMask, hitTriggers, list, null);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere and returns how many; allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = false) =>
        radius >= 0f ? Overlap(SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f)), JQuaternion.Identity, center, new Vector3(radius), layerMask, hitTriggers, null, results) : 0;

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        radius >= 0f && Overlap(SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f)), JQuaternion.Identity, center, new Vector3(radius), layerMask, hitTriggers, null, null, firstOnly: true) > 0;

    /// <summary>Every collider touching the box (half extents, turned by <paramref name="orientation"/>).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        // Absolute values make a half extent of -2 behave as 2, in the shape as well as in
        // BoxReach.
        Overlap(SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ()), Quaternion.Normalize(orientation).ToJ(), center, BoxReach(halfExtents), layerMask, hitTriggers, list, null);
        return list.ToArray();
    }

    /// <summary>
    /// Counting stops when the array is full, so a return value equal to its length may mean that
    /// more colliders touch the box.
    /// </summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Overlap(SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ()), Quaternion.Normalize(orientation).ToJ(), center, BoxReach(halfExtents), layerMask, hitTriggers, null, results);

    /// <summary>
    /// Passes neither list nor array: only the count matters, and the search can stop at the first
    /// touch.
    /// </summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = false) =>
        Overlap(SupportPrimitives.CreateBox(Vector3.Abs(halfExtents).ToJ()), Quaternion.Normalize(orientation).ToJ(), center, BoxReach(halfExtents), layerMask, hitTriggers, null, null, firstOnly: true) > 0;

    /// <summary>Every collider touching the capsule whose cap centres are the two points.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        OverlapCapsuleInto(point0, point1, radius, layerMask, hitTriggers, list, null, false);
        return list.ToArray();
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = false) =>
        OverlapCapsuleInto(point0, point1, radius, layerMask, hitTriggers, null, results, false);

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        OverlapCapsuleInto(point0, point1, radius, layerMask, hitTriggers, null, null, true) > 0;

    /// <summary>
    /// Builds the capsule for the three public variants, which differ only in where results go and
    /// whether the first touch is enough.
    /// </summary>
    private int OverlapCapsuleInto(Vector3 p0, Vector3 p1, float radius, int layerMask, bool hitTriggers, List<Collider>? list, Collider[]? results, bool firstOnly)
    {
        if (!(radius >= 0f)) return 0;
        float half = Vector3.Distance(p0, p1) * 0.5f;
        // Half size of the capsule's bounds. Points (0,0,0) and (4,2,0) with radius 0.5 give (2.5,
        // 1.5, 0.5).
        var reach = Vector3.Abs(p1 - p0) * 0.5f + new Vector3(radius);
        return Overlap(SupportPrimitives.CreateCapsule(MathF.Max(radius, 1e-6f), half), JitterMath.FromUp(p1 - p0).ToJ(), (p0 + p1) * 0.5f,
            reach, layerMask, hitTriggers, list, results, firstOnly);
    }

    /// <summary>
    /// Half the box's diagonal on each axis, which covers the box however it is turned. Half
    /// extents (1,2,2) give 3 on each side; the excess candidates are removed by the exact test.
    /// </summary>
    private static Vector3 BoxReach(Vector3 half)
    {
        float r = Vector3.Abs(half).Length();
        return new Vector3(r);
    }

    /// <summary>
    /// Core of the overlap queries. Each touching collider is counted once and written to the list,
    /// the array or neither, depending on what the caller passed; reach must enclose the shape
    /// around center, or the tree will miss candidates.
    /// </summary>
    private int Overlap<T>(in T support, JQuaternion orientation, Vector3 center, Vector3 reach, int layerMask, bool hitTriggers,
        List<Collider>? list, Collider[]? results, bool firstOnly = false) where T : ISupportMappable
    {
        // An overlap has no direction. A unit vector and distance 0 pass Prepare's checks, leaving
        // just its test for an empty world and the EnsureBindings call.
        var dir = Vector3.UnitX;
        if (!Prepare(ref dir, 0f)) return 0;
        BeginQuery(layerMask, hitTriggers, null, null);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        int count;
        do
        {
            // A repeated pass counts from zero, clears the list and overwrites the array from its
            // first slot.
            count = 0;
            list?.Clear();
            _proxyScratch.Clear();
            Jitter.DynamicTree.Query(_proxyScratch, box);
            int stamp = ++_queryStamp;
            foreach (var proxy in _proxyScratch)
            {
                // Tested before a candidate is examined, so an empty array returns 0 without a
                // write outside its bounds.
                if (results is not null && count == results.Length) break;
                if (!Accepts(proxy) || proxy is not RigidBodyShape s || s.RigidBody is not { } jb) continue;
                var c = OwnerOf(proxy)!;
                // The stamp is set only after a touch. A shape that misses therefore does not stop
                // another shape of the same collider from being tested.
                if (c.QueryStamp == stamp) continue;
                // A small gap still counts as contact: penetration may go down to minus
                // TouchTolerance before the shape is rejected.
                if (!NarrowPhase.Collision(support, s, orientation, jb.Orientation, center.ToJ(), jb.Position,
                        out _, out _, out _, out float penetration) || penetration < -TouchTolerance) continue;
                c.QueryStamp = stamp;
                count++;
                list?.Add(c);
                if (results is not null) results[count - 1] = c;
                // Leaves only the loop over proxies. RetryStale still runs, so if a stale collider
                // was noted earlier in the pass, the search is repeated with it up to date.
                if (firstOnly) break;
            }
        } while (RetryStale());
        return count;
    }

    /// <summary>The point of a collider nearest to a position; the position itself when inside.</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        // Without registration there is no solver shape to measure, so the position is handed back
        // unchanged.
        if (!c.Registered) return position;
        // Called directly because this method does not go through Prepare.
        EnsureBindings();
        if (c.Body is null) SyncStatic(c);
        var point = SupportPrimitives.CreatePoint();
        float best = float.PositiveInfinity;
        // Remains the answer if none of the shapes is attached to a solver body.
        var result = position;
        foreach (var s in c.Shapes)
        {
            if (s.RigidBody is not { } jb) continue;
            // When the solver reports no separation for a shape, the position counts as inside,
            // and the remaining shapes need no check.
            if (!NarrowPhase.Distance(point, s, JQuaternion.Identity, jb.Orientation, position.ToJ(), jb.Position,
                    out _, out var onShape, out _, out float distance))
                return position;
            // The nearest shape decides for a collider made of several.
            if (distance < best)
            {
                best = distance;
                result = onShape.ToV();
            }
        }
        return result;
    }

    /// <summary>
    /// How far and which way collider <paramref name="a"/> placed at the given pose must move to
    /// stop overlapping <paramref name="b"/> at its current place; false when they do not overlap.
    /// </summary>
    public bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA, Collider b, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0f;
        // Both out values are already zero here, so a false return carries no movement.
        if (!a.Registered || !b.Registered) return false;
        EnsureBindings();
        // Only b is measured where it stands, but a needs syncing as well: its current pose is the
        // base for the offset computed below.
        if (a.Body is null) SyncStatic(a);
        if (b.Body is null) SyncStatic(b);
        foreach (var sa in a.Shapes)
        {
            if (sa.RigidBody is not { } ja) continue;
            // The shape's pose relative to its object, moved to the asked pose.
            var objA = a.Transform;
            // Offset of the solver body from the object, in world axes. An unrotated object at
            // (10,0,0) with its body at (11,0,0) gives (1,0,0); asked for a quarter turn about Z
            // at the origin, the body lands at (0,1,0).
            var offset = ja.Position.ToV() - objA.Position;
            // The right-hand factor applies first: it undoes the current rotation, then the asked
            // one is applied.
            var turn = rotationA * Quaternion.Inverse(objA.Rotation);
            var pos = positionA + Vector3.Transform(offset, turn);
            var ori = (turn * ja.Orientation.ToQ()).ToJ();
            foreach (var sb in b.Shapes)
            {
                if (sb.RigidBody is not { } jb) continue;
                // distance starts at 0 and only grows, so pairs that merely touch are skipped and
                // the deepest pair of shapes supplies both direction and distance.
                if (!NarrowPhase.Collision(sa, sb, ori, jb.Orientation, pos.ToJ(), jb.Position, out _, out _, out var n, out float pen) || pen <= distance) continue;
                distance = pen;
                // The normal points from A to B; A moves the other way.
                direction = -Vector3.Normalize(n.ToV());
            }
        }
        return distance > 0f;
    }

    /// <summary>Pushes a character controller at object position <paramref name="pos"/> out of whatever solid it overlaps.</summary>
    internal Vector3 Depenetrate(CharacterController cc, Vector3 pos)
    {
        if (_colliders.Count == 0) return pos;
        var up = Vector3.UnitX;
        // The vector is a placeholder, as in Overlap; only the checks and the EnsureBindings call
        // matter here.
        if (!Prepare(ref up, 0f)) return pos;
        int mask = GetLayerCollisionMask(cc.GameObject.Layer);
        // Being pushed out of one collider can press the capsule into another, so the test is
        // repeated from the new position, at most four times.
        for (int pass = 0; pass < 4; pass++)
        {
            cc.CapsuleAt(pos, out var p0, out var p1, out float r);
            // Relies on an upright capsule with p1 above p0. The identity orientation in the
            // collision test below rests on the same assumption.
            float half = (p1.Y - p0.Y) * 0.5f;
            var centre = (p0 + p1) * 0.5f;
            var capsule = SupportPrimitives.CreateCapsule(r, half);
            // Height adds the radius of a cap to the half segment: r 0.5 and half 0.5 give (0.5,
            // 1, 0.5).
            var reach = new Vector3(r, half + r, r);
            var box = new JBoundingBox((centre - reach).ToJ(), (centre + reach).ToJ());
            // Triggers do not push, and the controller must not be pushed out of its own shape.
            BeginQuery(mask, false, null, cc);
            _proxyScratch.Clear();
            Jitter.DynamicTree.Query(_proxyScratch, box);
            // Overlaps up to 1e-4 are tolerated. After that only a deeper one replaces it, so each
            // pass resolves the single deepest overlap.
            float deepest = 1e-4f;
            var push = Vector3.Zero;
            foreach (var proxy in _proxyScratch)
            {
                if (!Accepts(proxy) || proxy is not RigidBodyShape s || s.RigidBody is not { } jb) continue;
                if (!NarrowPhase.Collision(capsule, s, JQuaternion.Identity, jb.Orientation, centre.ToJ(), jb.Position,
                        out _, out _, out var n, out float penetration) || penetration <= deepest) continue;
                deepest = penetration;
                // The normal points from the capsule to the shape, so the push goes the other way.
                // The extra 1e-3 leaves a small gap, which keeps the next pass from finding the
                // same contact again.
                push = -Vector3.Normalize(n.ToV()) * (penetration + 1e-3f);
            }
            RetryStale();
            // Nothing was deeper than the tolerance, so further passes would repeat the same
            // result.
            if (push == Vector3.Zero) break;
            pos += push;
        }
        return pos;
    }

    // --- shared ----------------------------------------------------------------------------

    private bool Prepare(ref Vector3 direction, float maxDistance)
    {
        // Answers an empty world before any binding work is done.
        if (_colliders.Count == 0) return false;
        EnsureBindings();
        float len = direction.Length();
        // The negated comparisons reject NaN as well as a direction of almost no length and a
        // negative distance. Positive infinity passes as maxDistance.
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        // Changes the caller's own variable through ref. The hit distances and points computed
        // afterwards depend on this unit length.
        direction /= len;
        return true;
    }

    /// <summary>
    /// Gives the solver a finite number for an endless query. NaN does not reach it, because the
    /// callers run Prepare first.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    private void BeginQuery(int layerMask, bool hitTriggers, Rigidbody? ignoreBody, Collider? ignoreCollider)
    {
        _qMask = layerMask;
        _qTriggers = hitTriggers;
        _qIgnoreBody = ignoreBody;
        _qIgnoreCollider = ignoreCollider;
        // Drops entries an unfinished query may have left, so RetryStale reacts only to this one.
        _stale.Clear();
        // Created on first use and kept. The lambdas capture only this world, so later queries
        // need no new delegates.
        _rayPre ??= proxy => Accepts(proxy);
        // Dropping results at lambda 0 lets the solver go on to a collider farther along when the
        // ray starts inside one.
        _rayPost ??= result => result.Lambda > 0f;
        _sweepPre ??= proxy => Accepts(proxy);
        // Also refuses contacts whose normal is too short to give a direction.
        _sweepPost ??= result => result.Lambda > 0f && result.Normal.LengthSquared() > 1e-12f;
    }

    /// <summary>
    /// Decides whether a proxy takes part in the current query. It has a side effect: a stale
    /// static collider is noted and refused for now, so a caller must follow its search with
    /// RetryStale.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (OwnerOf(proxy) is not { Registered: true } c) return false;
        if (!_qTriggers && c.isTrigger) return false;
        // Layer 4 gives the bit 16: a mask of 48 (layers 4 and 5) lets it through, a mask of 32
        // does not.
        if ((_qMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (_qIgnoreBody is not null && c.Body == _qIgnoreBody) return false;
        if (c == _qIgnoreCollider) return false;
        // Placed last so that colliders the filter excludes anyway are not synced. Those with a
        // body are not checked for staleness.
        if (c.Body is null && StaticIsStale(c))
        {
            // Moved or reshaped since the last step: brought up to date, then the query runs again.
            _stale.Add(c);
            return false;
        }
        return true;
    }

    /// <summary>Brings the colliders a query found out of date up to date; true when the query must run again.</summary>
    private bool RetryStale()
    {
        // The usual exit of the search loops: the last pass met no stale collider, so its result
        // stands.
        if (_stale.Count == 0) return false;
        // Syncing waits until the tree search has ended, so Accepts itself changes no collider in
        // the middle of it.
        foreach (var c in _stale.ToArray()) SyncStatic(c);
        _stale.Clear();
        return true;
    }

    /// <summary>
    /// Copies as many hits as fit and returns that number. Five hits and an array of three give the
    /// first three; with two hits the third slot keeps its old content.
    /// </summary>
    private int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        _hitScratch.Clear();
        return n;
    }
}
