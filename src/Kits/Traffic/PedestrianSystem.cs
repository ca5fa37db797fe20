using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Traffic;

/// <summary>
/// People on the pavements of a <see cref="RoadNetwork"/>'s main roads: <see cref="count"/>
/// walkers drawn from person templates in random clothes, walking the lines of a
/// <see cref="PavementGraph"/> around the <see cref="player"/>, taken away when left behind and
/// put back out of sight. A car (the player) coming at one makes it step aside; a car that hits
/// one knocks it over. Switching this object off stops and hides them all.
/// </summary>
public sealed class PedestrianSystem : Component, IContentCheck
{
    /// <summary>The roads whose pavements are walked.</summary>
    public RoadNetwork? network = null;

    /// <summary>Person templates, used in turn; their animators pace the walk from the ground speed.</summary>
    public GameObject[] people = [];

    /// <summary>Shirts picked at random (the material of <see cref="shirtPath"/> and everything wearing it); empty keeps the template's.</summary>
    public Material[] shirts = [];

    /// <summary>Trousers picked at random, like <see cref="shirts"/>.</summary>
    public Material[] trousers = [];

    /// <summary>The part (under the person's root) whose material is the shirt.</summary>
    public string shirtPath = "Hips/Spine/Torso";

    /// <summary>The part whose material is the trousers.</summary>
    public string trousersPath = "Hips/Pelvis";

    /// <summary>How many people walk at once.</summary>
    public int count = 30;

    /// <summary>Who the walkers live around and step away from (game code points it at the player's car); none: this object.</summary>
    public Transform? player = null;

    /// <summary>People are placed up to this far from the player, metres.</summary>
    public float spawnRadius = 130f;

    /// <summary>A walker farther than this is taken away and placed again, metres.</summary>
    public float despawnRadius = 170f;

    /// <summary>Nearer than this a place is always in sight, metres.</summary>
    public float hiddenDistance = 45f;

    /// <summary>Beyond this a place is out of sight whichever way the player looks, metres.</summary>
    public float sightDistance = 110f;

    /// <summary>Width of the player's view, degrees.</summary>
    public float viewAngle = 120f;

    /// <summary>Walking speeds, m/s: each walker picks one in this range.</summary>
    public Vector2 walkSpeed = new(1.1f, 1.6f);

    /// <summary>A car this close ahead (metres), moving at them, makes a walker step aside.</summary>
    public float dodgeDistance = 16f;

    /// <summary>A car moving faster than this (m/s) is dodged, and knocks a walker over when it reaches them.</summary>
    public float dangerSpeed = 2.5f;

    /// <summary>Half the width of a car's path, metres: a walker inside it is in the way.</summary>
    public float carHalfWidth = 1.4f;

    /// <summary>A car's centre this close (metres) to a walker hits them.</summary>
    public float hitDistance = 1.6f;

    /// <summary>Sidestep speed, m/s.</summary>
    public float dodgeSpeed = 3f;

    /// <summary>Seconds a knocked-over walker lies before being taken away.</summary>
    public float lieSeconds = 5f;

    /// <summary>Seconds the tumble to the ground takes.</summary>
    public float fallSeconds = 0.45f;

    /// <summary>Only walkers this near the player (metres) have their limbs animated; farther ones glide, too small to tell.</summary>
    public float animateRadius = 40f;

    /// <summary>Picks places, routes and clothes.</summary>
    public int seed = 1;

    private readonly List<Pedestrian> _people = new();
    private PavementGraph? _pavements;
    private uint _rng;
    private Vector3 _lastPlayer;
    private bool _hasLastPlayer;
    private Vector3 _playerVelocity;
    private int _frame;

    /// <summary>The walkers, in creation order.</summary>
    public IReadOnlyList<Pedestrian> People => _people;

    /// <summary>The pavement lines walked.</summary>
    public PavementGraph? Pavements => _pavements;

    /// <summary>Where people centre on.</summary>
    public Transform Reference => player ?? Transform;

    protected override void Start()
    {
        if (network is null || people.Length == 0) return;
        _pavements = new PavementGraph(network.Graph, network.main, network.local);
        if (_pavements.Segments.Count == 0) return;
        _rng = (uint)seed * 2246822519u + 7u;
        for (int i = 0; i < count; i++) _people.Add(Make(i));
        foreach (var p in _people) Spawn(p, initial: true);
    }

    private uint Next()
    {
        _rng = _rng * 1664525u + 1013904223u;
        return _rng >> 8;
    }

    private float NextFloat() => (Next() & 0xFFFF) / 65535f;

    private Pedestrian Make(int index)
    {
        var go = World.Instantiate(people[index % people.Length], Transform);
        go.Name = $"Pedestrian{index + 1}";
        var p = go.AddComponent<Pedestrian>();
        p.Index = index;
        p.Animator = go.GetComponent<Animator>();
        Dress(go, shirtPath, shirts);
        Dress(go, trousersPath, trousers);
        return p;
    }

    private void Dress(GameObject go, string path, Material[] choices)
    {
        if (choices.Length == 0) return;
        var part = go.Transform.Find(path)?.GameObject.GetComponent<MeshRenderer>();
        if (part?.material is not { } original) return;
        var pick = choices[(int)(Next() % (uint)choices.Length)];
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (ReferenceEquals(r.material, original)) r.material = pick;
    }

    protected override void Update()
    {
        if (_pavements is null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _frame++;
        var player = Flat(Reference.Position);
        _playerVelocity = _hasLastPlayer ? (player - _lastPlayer) / dt : Vector3.Zero;
        _lastPlayer = player;
        _hasLastPlayer = true;
        float playerSpeed = _playerVelocity.Length();

        foreach (var p in _people)
        {
            if (p.Parked) { Spawn(p, initial: false); continue; }
            if (p.Fallen) { Tumble(p, dt); continue; }
            if (p.Segment < 0) continue;
            var at = PositionOf(p);
            if ((p.Index + _frame) % 20 == 0)
            {
                float d = Vector3.Distance(at, player);
                if (d > despawnRadius) { Spawn(p, initial: false); continue; }
                p.Animator ??= p.GetComponent<Animator>();
                if (p.Animator is { } anim && anim.Enabled != d <= animateRadius) anim.Enabled = d <= animateRadius;
            }

            if (this.player is not null && playerSpeed > dangerSpeed)
            {
                var heading = _playerVelocity / playerSpeed;
                var rel = at - player;
                float ahead = Vector3.Dot(rel, heading);
                float across = Vector3.Dot(rel, RoadGraphBuilder.RightOf(heading));
                if (rel.Length() < hitDistance) { KnockOver(p, heading, playerSpeed); continue; }
                if (ahead > 0f && ahead < dodgeDistance && MathF.Abs(across) < carHalfWidth + 0.8f && p.Dodging <= 0f) Dodge(p, heading, player);
            }
            Walk(p, dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Pavement side the walker steps to: whichever of the two pavement edges lies farther from the car's path.</summary>
    private void Dodge(Pedestrian p, Vector3 heading, Vector3 car)
    {
        var seg = _pavements!.Segments[p.Segment];
        float room = (seg.OuterEdge - seg.InnerEdge) * 0.5f - 0.35f;
        var right = RoadGraphBuilder.RightOf(heading);
        var basePoint = PositionOf(p) - seg.Outward * p.Lateral;
        float best = p.Lateral, bestDistance = -1f;
        foreach (float target in new[] { -room, room })
        {
            float d = MathF.Abs(Vector3.Dot(basePoint + seg.Outward * target - car, right));
            if (d > bestDistance) { bestDistance = d; best = target; }
        }
        p.DodgeTo = best;
        p.Dodging = 2f;
    }

    private void Walk(Pedestrian p, float dt)
    {
        var seg = _pavements!.Segments[p.Segment];
        if (p.Dodging > 0f)
        {
            p.Dodging -= dt;
            p.Lateral = MathUtil.MoveTowards(p.Lateral, p.DodgeTo, dodgeSpeed * dt);
            Pose(p, seg.Outward * MathF.Sign(p.DodgeTo - p.Lateral + 1e-4f));
            if (MathF.Abs(p.Lateral - p.DodgeTo) > 0.01f) return;
            Pose(p, seg.Direction * p.Way);
            return;
        }
        p.Lateral = MathUtil.MoveTowards(p.Lateral, 0f, 0.3f * dt);
        p.T += p.Way * p.WalkSpeed * dt;
        float len = seg.Length;
        if (p.T > len || p.T < 0f)
        {
            bool atStart = p.T < 0f;
            var links = _pavements.Links(p.Segment, atStart);
            if (links.Count > 0)
            {
                var (next, joinAtStart) = links[(int)(Next() % (uint)links.Count)];
                p.Segment = next;
                p.T = joinAtStart ? 0f : _pavements.Segments[next].Length;
                p.Way = joinAtStart ? 1f : -1f;
                // The side of the line the walker kept, carried over (both lines' outward sides face away from the road).
            }
            else
            {
                p.T = Math.Clamp(p.T, 0f, len);
                p.Way = -p.Way;
            }
            seg = _pavements.Segments[p.Segment];
        }
        Pose(p, seg.Direction * p.Way);
    }

    private Vector3 PositionOf(Pedestrian p)
    {
        var seg = _pavements!.Segments[p.Segment];
        var local = seg.A + seg.Direction * p.T + seg.Outward * p.Lateral;
        return network!.ToWorld(local);
    }

    private void Pose(Pedestrian p, Vector3 facing)
    {
        p.Transform.Position = PositionOf(p);
        var f = network!.Transform.TransformDirection(facing);
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    private void KnockOver(Pedestrian p, Vector3 direction, float speed)
    {
        p.FallenFor = 0f;
        p.FallDirection = direction;
        p.Upright = p.Transform.Rotation;
        p.SlideSpeed = MathF.Min(speed * 0.6f, 8f);
        p.Segment = -1;
    }

    /// <summary>A joint-free tumble: the body pivots over onto the ground along the blow and slides to a stop, then lies.</summary>
    private void Tumble(Pedestrian p, float dt)
    {
        p.FallenFor += dt;
        if (p.FallenFor >= fallSeconds + lieSeconds && !InSight(p.Transform.Position)) { Spawn(p, initial: false); return; }
        float k = fallSeconds <= 0f ? 1f : MathUtil.Clamp01(p.FallenFor / fallSeconds);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p.FallDirection));
        float angle = MathF.PI * 0.5f * k * k;
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, angle) * p.Upright;
        p.Transform.Position += p.FallDirection * p.SlideSpeed * dt;
        p.SlideSpeed = MathF.Max(0f, p.SlideSpeed - 9f * dt);
    }

    /// <summary>Whether the player could see a point (world space).</summary>
    public bool InSight(Vector3 world)
    {
        var r = Reference;
        var rel = world - r.Position;
        rel.Y = 0f;
        float d = rel.Length();
        if (d < hiddenDistance) return true;
        if (d >= sightDistance) return false;
        var f = r.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) return true;
        return Vector3.Dot(rel / d, Vector3.Normalize(f)) >= MathF.Cos(viewAngle * 0.5f * MathUtil.Deg2Rad);
    }

    /// <summary>Puts a walker on pavement line <paramref name="segment"/> at <paramref name="distance"/> metres along it.</summary>
    public void Place(Pedestrian p, int segment, float distance, bool forwards = true)
    {
        p.Segment = segment;
        p.T = Math.Clamp(distance, 0f, _pavements!.Segments[segment].Length);
        p.Way = forwards ? 1f : -1f;
        p.Lateral = 0f;
        p.Dodging = 0f;
        p.FallenFor = -1f;
        p.Parked = false;
        p.WalkSpeed = walkSpeed.X + (walkSpeed.Y - walkSpeed.X) * NextFloat();
        p.GameObject.SetActive(true);
        Pose(p, _pavements.Segments[segment].Direction * p.Way);
    }

    private void Spawn(Pedestrian p, bool initial)
    {
        var segs = _pavements!.Segments;
        var centre = network!.Transform.InverseTransformPoint(Reference.Position);
        centre.Y = 0f;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            int s = (int)(Next() % (uint)segs.Count);
            float t = NextFloat() * segs[s].Length;
            var local = segs[s].A + segs[s].Direction * t;
            if (Vector3.Distance(local, centre) > spawnRadius) continue;
            if (!initial && InSight(network.ToWorld(local))) continue;
            Place(p, s, t, (Next() & 1) == 0);
            return;
        }
        p.Segment = -1;
        p.FallenFor = -1f;
        p.Parked = true;
        p.GameObject.SetActive(false);
    }

    public void CheckContent(ContentCheckContext check)
    {
        if (network is null) check.Fail("network", "no road network whose pavements to walk");
        if (people.Length == 0) check.Fail("people", "no person templates to walk");
        for (int i = 0; i < people.Length; i++)
            if (people[i] is null) check.Fail($"people[{i}]", "empty person template");
        if (despawnRadius <= spawnRadius) check.Fail("despawnRadius", $"{despawnRadius} m must be more than the {spawnRadius} m spawn radius");
    }
}
