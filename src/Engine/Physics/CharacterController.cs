using System.Numerics;
using Jitter2.Collision.Shapes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// An upright capsule moved by the game with <see cref="Move"/>: it slides along walls and
/// walkable slopes, climbs steps up to <see cref="stepOffset"/>, slides down slopes steeper than
/// <see cref="slopeLimit"/>, pushes the dynamic bodies it walks into and enters triggers. It is not
/// moved by forces; gravity and jumping are the game's to add to the motion. Other bodies collide
/// with it and queries hit it like any collider.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Full height from the bottom of the capsule to its top, in the object's local space.</summary>
    public float height = 2f;

    /// <summary>Capsule radius in the object's local space.</summary>
    public float radius = 0.5f;

    /// <summary>Centre of the capsule relative to the object's origin (not turned with the object).</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Highest step (metres) the controller climbs without jumping.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Steepest slope in degrees it can walk up and stand on; steeper ones it slides down.</summary>
    public float slopeLimit = 45f;

    /// <summary>Gap kept between the capsule and what it touches, so the next move never starts inside a surface.</summary>
    public float skinWidth = 0.08f;

    /// <summary>Moves shorter than this (metres) are skipped, so standing still costs no sweeps.</summary>
    public float minMoveDistance = 0.001f;

    /// <summary>How hard it shoves dynamic bodies it walks into, as a share of its own speed; 0 pushes nothing.</summary>
    public float pushPower = 1f;

    /// <summary>Bodies heavier than this (kilograms) are not shoved.</summary>
    public float maxPushMass = 500f;

    private Vector3 _builtCenter;
    private float _builtHeight, _builtRadius;
    private readonly List<(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 Direction, float Length)> _hits = new();

    /// <summary>Whether the last move ended on the ground (its bottom touched something).</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Velocity of the last move: how far it really went divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    internal override bool SettingsChanged() => center != _builtCenter || height != _builtHeight || radius != _builtRadius;

    private (float Radius, float Half) Scaled()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, s.Z), 1e-3f);
        return (r, MathF.Max(MathF.Abs(height) * s.Y * 0.5f - r, 0f));
    }

    private Vector3 CenterOffset => center * Transform.LossyScale;

    /// <summary>World ends of the segment between the cap centres, and the radius.</summary>
    internal void WorldSegment(out Vector3 p0, out Vector3 p1, out float r)
    {
        var (rr, half) = Scaled();
        var c = Transform.Position + CenterOffset;
        p0 = c - Vector3.UnitY * half;
        p1 = c + Vector3.UnitY * half;
        r = rr;
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtHeight = height;
        _builtRadius = radius;
        var (r, half) = Scaled();
        RigidBodyShape shape = half > 1e-5f ? new CapsuleShape(r, 2f * half) : new SphereShape(r);
        into.Add(Place(shape, offset + CenterOffset, Quaternion.Identity));
    }

    private float WalkableCos => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathF.PI / 180f);

    /// <summary>
    /// Moves by <paramref name="motion"/> (metres, world space), stopping at and sliding along what
    /// it meets, and returns which parts of the capsule touched something.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!Registered || !JitterMath.IsFinite(motion)) return CollisionFlags.None;
        var physics = World.Physics;
        physics.EnsureBindings();
        physics.SyncStatic(this);
        _hits.Clear();
        var t = Transform;
        var start = t.Position;
        var pos = physics.Depenetrate(this, start);
        var flags = CollisionFlags.None;

        var across = new Vector3(motion.X, 0f, motion.Z);
        float wanted = across.Length();
        if (wanted > minMoveDistance)
        {
            var plainFlags = CollisionFlags.None;
            int hitsBefore = _hits.Count;
            var plain = Slide(pos, across, vertical: false, ref plainFlags, wallsOnly: false);
            float plainProgress = Horizontal(plain - pos);
            bool stepped = false;
            if (plainProgress < wanted - 1e-4f && stepOffset > 0f && (isGrounded || motion.Y <= 0f))
            {
                // Up by the step height, across, then down onto whatever is there.
                var up = Lift(pos, stepOffset, out float climbed);
                var stepFlags = CollisionFlags.None;
                int hitsAtStep = _hits.Count;
                var over = Slide(up, across, vertical: false, ref stepFlags, wallsOnly: true);
                if (climbed > 1e-4f && Horizontal(over - pos) > plainProgress + 1e-3f
                    && Cast(over, -Vector3.UnitY, climbed + skinWidth * 2f, out var ground)
                    && ground.Point.Y - Feet(pos) <= stepOffset + 1e-3f && Walkable(ground, across / wanted))
                {
                    pos = over - Vector3.UnitY * MathF.Max(ground.Distance - skinWidth, 0f);
                    flags |= (stepFlags & ~CollisionFlags.Sides) | CollisionFlags.Below;
                    // The plain attempt's hits did not happen.
                    _hits.RemoveRange(hitsBefore, hitsAtStep - hitsBefore);
                    stepped = true;
                }
                else _hits.RemoveRange(hitsAtStep, _hits.Count - hitsAtStep);
            }
            if (!stepped)
            {
                pos = plain;
                flags |= plainFlags;
            }
        }
        if (MathF.Abs(motion.Y) > 1e-7f) pos = Slide(pos, new Vector3(0f, motion.Y, 0f), vertical: true, ref flags, wallsOnly: false);

        if (pos != start) t.Position = pos;
        float dt = World.Time.DeltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        physics.SyncStatic(this);
        ReportHits(wanted, dt);
        return flags;
    }

    /// <summary>
    /// Whether a step lands on something to stand on. A capsule meets a step's edge with its round
    /// bottom, which gives a steep normal; the face under the edge says whether it is a tread.
    /// </summary>
    private bool Walkable(in RaycastHit ground, Vector3 heading)
    {
        if (ground.Normal.Y >= WalkableCos) return true;
        var physics = World.Physics;
        var from = ground.Point + Vector3.UnitY * 0.05f + heading * 0.02f;
        return physics.Raycast(from, -Vector3.UnitY, out var face, 0.1f, physics.GetLayerCollisionMask(GameObject.Layer))
               && face.Collider != this && face.Normal.Y >= WalkableCos;
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Moves up as far as <paramref name="by"/> allows before a ceiling.</summary>
    private Vector3 Lift(Vector3 pos, float by, out float climbed)
    {
        climbed = by;
        if (Cast(pos, Vector3.UnitY, by + skinWidth, out var hit)) climbed = MathF.Max(hit.Distance - skinWidth, 0f);
        return pos + Vector3.UnitY * climbed;
    }

    /// <summary>
    /// Collide and slide: move until something is met, then carry on along its surface (a few times
    /// at most). Sideways, a surface counts as a slope to walk up only where it touches the capsule
    /// no higher than the step offset above the feet, since a round capsule meets any edge at a
    /// slant; with <paramref name="wallsOnly"/> (the move across a step) everything is a wall.
    /// </summary>
    private Vector3 Slide(Vector3 pos, Vector3 motion, bool vertical, ref CollisionFlags flags, bool wallsOnly)
    {
        var p = pos;
        var remaining = motion;
        var first = Vector3.Normalize(motion);
        float walkable = WalkableCos;
        for (int i = 0; i < 4; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Cast(p, dir, dist + skinWidth, out var hit))
            {
                p += remaining;
                break;
            }
            float travel = MathF.Max(hit.Distance - skinWidth, 0f);
            p += dir * travel;
            var n = hit.Normal;
            flags |= Classify(hit.Point, p);
            _hits.Add((hit.Collider, hit.Point, n, dir, dist - travel));
            remaining = dir * (dist - travel);
            if (vertical)
            {
                // Falling onto walkable ground ends the fall; a steep slope or a ceiling is slid along.
                if (dir.Y < 0f && n.Y >= walkable) break;
                remaining -= n * Vector3.Dot(remaining, n);
            }
            else if (!wallsOnly && n.Y >= walkable && hit.Point.Y - Feet(p) <= stepOffset)
            {
                // A walkable slope: walk up along it.
                remaining -= n * Vector3.Dot(remaining, n);
            }
            else
            {
                // A wall, or a slope too steep to climb: slide along it sideways, never up it.
                var side = new Vector3(n.X, 0f, n.Z);
                if (side.LengthSquared() < 1e-8f) break;
                side = Vector3.Normalize(side);
                remaining -= side * Vector3.Dot(remaining, side);
                remaining.Y = MathF.Min(remaining.Y, 0f);
            }
            if (Vector3.Dot(remaining, first) <= 1e-6f) break;
        }
        return p;
    }

    /// <summary>Height of the bottom of the capsule with the object at <paramref name="pos"/>.</summary>
    private float Feet(Vector3 pos)
    {
        var (r, half) = Scaled();
        return pos.Y + CenterOffset.Y - half - r;
    }

    private CollisionFlags Classify(Vector3 point, Vector3 pos)
    {
        var (_, half) = Scaled();
        float c = pos.Y + CenterOffset.Y;
        if (point.Y <= c - half + 1e-3f) return CollisionFlags.Below;
        if (point.Y >= c + half - 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// <summary>Sweeps the capsule from object position <paramref name="pos"/>, ignoring itself and triggers.</summary>
    private bool Cast(Vector3 pos, Vector3 dir, float distance, out RaycastHit hit)
    {
        var (r, half) = Scaled();
        var c = pos + CenterOffset;
        var physics = World.Physics;
        return physics.CastCapsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r, dir, distance,
            physics.GetLayerCollisionMask(GameObject.Layer), false, null, this, out hit);
    }

    /// <summary>The capsule in world space at object position <paramref name="pos"/>: cap centres and radius.</summary>
    internal void CapsuleAt(Vector3 pos, out Vector3 p0, out Vector3 p1, out float r)
    {
        var (rr, half) = Scaled();
        var c = pos + CenterOffset;
        p0 = c - Vector3.UnitY * half;
        p1 = c + Vector3.UnitY * half;
        r = rr;
    }

    private void ReportHits(float wanted, float dt)
    {
        if (_hits.Count == 0) return;
        float speed = dt > 0f ? wanted / dt : 0f;
        var handlers = GameObject.Components;
        for (int i = 0; i < _hits.Count; i++)
        {
            var (collider, point, normal, direction, length) = _hits[i];
            if (pushPower > 0f && collider.attachedRigidbody is { isKinematic: false } rb && rb.mass <= maxPushMass)
            {
                // Shove it along the ground, away from the controller, up to the controller's own speed.
                var push = new Vector3(-normal.X, 0f, -normal.Z);
                if (push.LengthSquared() > 1e-8f)
                {
                    push = Vector3.Normalize(push);
                    float gap = speed * pushPower - Vector3.Dot(rb.velocity, push);
                    if (gap > 0f) rb.AddForceAtPosition(push * gap, point, ForceMode.VelocityChange);
                }
            }
            var report = new ControllerColliderHit(this, collider, point, normal, direction, length);
            for (int k = 0; k < handlers.Count; k++)
            {
                if (handlers[k] is not IControllerColliderHitHandler h || !handlers[k].IsActiveAndEnabled) continue;
                // Called directly rather than through a guarded lambda: a closure over the report
                // would be made for every hit of every move, handler or not.
                try { h.OnControllerColliderHit(report); }
                catch (Exception e) { World.ReportError(handlers[k], "OnControllerColliderHit", e); }
            }
        }
    }
}
