using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Kits.Cars;

namespace Velmora.Kits.Traffic;

/// <summary>
/// The city's traffic, on its root object: <see cref="carCount"/> cars drawn from the garage
/// templates in random paints, driven along the lanes of a <see cref="RoadNetwork"/>. Cars keep
/// their distance by lane occupancy (each lane knows its cars in order), take the junctions in
/// turn (signals where the node is signalled, side streets give way to main roads, and no car
/// enters a junction another car crosses or a lane it has no room in), brake for the
/// <see cref="player"/> in their way, and are moved out of sight to fresh lanes when they fall
/// too far behind it. Switching this object off stops and hides every car.
/// </summary>
public sealed class TrafficSystem : Component, IContentCheck
{
    /// <summary>The roads to drive; cars live in its space.</summary>
    public RoadNetwork? network = null;

    /// <summary>Car templates ("@cars/Sedan" …), used in turn.</summary>
    public GameObject[] cars = [];

    /// <summary>Paints picked at random for each car's body; empty keeps the template's paint.</summary>
    public Material[] paints = [];

    /// <summary>How many cars drive at once.</summary>
    public int carCount = 25;

    /// <summary>What traffic lives around and brakes for (game code points it at the player's car); none: this object.</summary>
    public Transform? player = null;

    /// <summary>Cars are placed up to this far from the player, metres.</summary>
    public float spawnRadius = 220f;

    /// <summary>A car farther than this from the player is taken away and placed again, metres.</summary>
    public float despawnRadius = 280f;

    /// <summary>Nearer than this a car is always in sight, metres.</summary>
    public float hiddenDistance = 70f;

    /// <summary>Beyond this a car is out of sight whichever way the player looks, metres.</summary>
    public float sightDistance = 170f;

    /// <summary>Width of the player's view, degrees: a place outside it (and beyond <see cref="hiddenDistance"/>) is out of sight.</summary>
    public float viewAngle = 120f;

    /// <summary>Picks routes, places and paints; the same seed drives the same traffic.</summary>
    public int seed = 1;

    /// <summary>Seconds a signal shows green to one road.</summary>
    public float greenSeconds = 14f;

    /// <summary>Seconds every approach sees red between the greens, so the junction clears.</summary>
    public float clearSeconds = 3f;

    /// <summary>Length of a car for spacing, metres.</summary>
    public float carLength = 5f;

    /// <summary>Width of a car, metres.</summary>
    public float carWidth = 2f;

    /// <summary>Bumper-to-bumper distance kept when stopped, metres.</summary>
    public float standstillGap = 2.5f;

    /// <summary>Acceleration, m/s².</summary>
    public float acceleration = 2.5f;

    /// <summary>Ordinary braking, m/s² (the speed each gap allows follows from it).</summary>
    public float braking = 5f;

    /// <summary>Speed through a turn, m/s.</summary>
    public float turnSpeed = 7f;

    /// <summary>A car brakes for the player this far ahead of it, metres.</summary>
    public float playerBrakeDistance = 30f;

    /// <summary>Half the width of the road ahead of a car in which the player makes it brake, metres.</summary>
    public float playerHalfWidth = 2.2f;

    /// <summary>A hit from a body moving this fast (m/s) relative to a car throws it.</summary>
    public float knockSpeed = 6f;

    /// <summary>Seconds a thrown car lies before the system takes it back.</summary>
    public float knockedSeconds = 8f;

    /// <summary>Mass of a car's body when thrown, kg.</summary>
    public float carMass = 1200f;

    /// <summary>Only cars this near the player (metres) take part in physics; farther ones cannot be touched, so they cost nothing there.</summary>
    public float physicsRadius = 40f;

    /// <summary>Put three levels under each car as its detector (e.g. a template with a damage component); none: a plain object.</summary>
    public GameObject? detector = null;

    private readonly List<TrafficCar> _cars = new();
    private readonly List<Vector3> _obstacles = new();
    private readonly Dictionary<(int, int), JunctionCurve> _curves = new();
    private List<TrafficCar>[] _onLane = [];
    private List<TrafficCar>[] _atNode = [];
    private RoadGraph? _graph;
    private uint _rng;
    private float _clock;
    private int _frame;

    /// <summary>The cars, in creation order.</summary>
    public IReadOnlyList<TrafficCar> Cars => _cars;

    /// <summary>The cars on a lane, front first (cars inside a junction are on none).</summary>
    public IReadOnlyList<TrafficCar> CarsOn(int lane) => _onLane[lane];

    /// <summary>The graph being driven.</summary>
    public RoadGraph? Graph => _graph;

    /// <summary>Seconds the signals have run.</summary>
    public float SignalClock { get => _clock; set => _clock = value; }

    /// <summary>Where traffic centres on, world space.</summary>
    public Transform Reference => player ?? Transform;

    protected override void Start()
    {
        if (network is null || cars.Length == 0) return;
        _graph = network.Graph;
        if (_graph.Lanes.Count == 0) return;
        _rng = (uint)seed * 2654435761u + 12345u;
        _onLane = new List<TrafficCar>[_graph.Lanes.Count];
        for (int i = 0; i < _onLane.Length; i++) _onLane[i] = new List<TrafficCar>();
        _atNode = new List<TrafficCar>[_graph.Nodes.Count];
        for (int i = 0; i < _atNode.Length; i++) _atNode[i] = new List<TrafficCar>();
        for (int i = 0; i < carCount; i++) _cars.Add(MakeCar(i));
        foreach (var car in _cars) Spawn(car, initial: true);
    }

    private TrafficCar MakeCar(int index)
    {
        var template = cars[index % cars.Length];
        var go = World.Instantiate(template, Transform);
        go.Name = $"TrafficCar{index + 1}";
        go.Tag = TrafficCar.ParentTag;
        var car = go.AddComponent<TrafficCar>();
        car.System = this;
        car.Index = index;
        car.Rig = go.GetComponent<CarRig>();
        if (car.Rig is not null) car.Rig.steerSpeed = 0f;
        Paint(go);
        // Root → Traffic → Hull → Detector: damage code finds the car's root three levels up.
        var traffic = World.CreateObject("Traffic", go.Transform);
        var hull = World.CreateObject("Hull", traffic.Transform);
        var det = detector is not null ? World.Instantiate(detector, hull.Transform) : World.CreateObject("Detector", hull.Transform);
        det.Name = "Detector";
        det.Tag = TrafficCar.DetectorTag;
        var box = det.GetComponent<BoxCollider>() ?? det.AddComponent<BoxCollider>();
        box.size = new Vector3(carWidth * 0.9f, 1.3f, carLength * 0.9f);
        box.center = new Vector3(0, 0.8f, 0);
        car.Detector = det;
        car.Box = box;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = carMass;
        body.angularDrag = 0.5f;
        body.drag = 0.2f;
        car.Body = body;
        return car;
    }

    private void Paint(GameObject go)
    {
        if (paints.Length == 0) return;
        var body = go.Transform.Find("Body")?.GameObject.GetComponent<MeshRenderer>();
        if (body?.material is not { } original) return;
        var paint = paints[(int)(Next() % (uint)paints.Length)];
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (ReferenceEquals(r.material, original)) r.material = paint;
    }

    private uint Next()
    {
        _rng = _rng * 1664525u + 1013904223u;
        return _rng >> 8;
    }

    private float NextFloat() => (Next() & 0xFFFF) / 65535f;

    protected override void Update()
    {
        if (_graph is null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _clock += dt;
        _frame++;
        var player = ReferenceLocal();

        _obstacles.Clear();
        if (player is { } pp) _obstacles.Add(pp);
        foreach (var car in _cars)
            if (car.IsKnocked) _obstacles.Add(Flat(network!.Transform.InverseTransformPoint(car.Transform.Position)));

        foreach (var car in _cars)
        {
            if (car.IsKnocked)
            {
                car.KnockedFor += dt;
                if (car.KnockedFor >= knockedSeconds && !InSight(car.Transform.Position)) TakeBack(car);
                continue;
            }
            if (car.Parked)
            {
                Spawn(car, initial: false);
                continue;
            }
            if (!car.GameObject.ActiveSelf)
            {
                // Switched off by someone else (a wreck): free its lane; it comes back somewhere new.
                if (car.Lane >= 0) Leave(car);
                car.WasHidden = true;
                continue;
            }
            if (car.WasHidden || car.Lane < 0)
            {
                car.WasHidden = false;
                Spawn(car, initial: false);
                continue;
            }
            if (player is { } p && (car.Index + _frame) % 15 == 0 && Vector3.Distance(car.PositionLocal, p) > despawnRadius)
            {
                Leave(car);
                Spawn(car, initial: false);
                continue;
            }
            if ((car.Index + _frame) % 10 == 0) Touchable(car, Vector3.Distance(car.PositionLocal, player ?? Flat(network!.Transform.InverseTransformPoint(Transform.Position))) <= physicsRadius);
            car.WantSpeed = WantedSpeed(car);
        }
        foreach (var car in _cars)
            if (car.OnRoad && car.GameObject.ActiveSelf) Move(car, dt);
    }

    /// <summary>Switches a driving car's box and body into or out of the physics world.</summary>
    private static void Touchable(TrafficCar car, bool near)
    {
        if (car.Box is { } box && box.Enabled != near) box.Enabled = near;
        if (car.Body is { } body && body.Enabled != near) body.Enabled = near;
    }

    /// <summary>The player's ground position in network space, or null without a player.</summary>
    private Vector3? ReferenceLocal()
    {
        if (player is null || network is null) return null;
        var nt = network.Transform;
        var p = nt.InverseTransformPoint(player.Position);
        return new Vector3(p.X, 0f, p.Z);
    }

    // --- speed --------------------------------------------------------------------------

    private float WantedSpeed(TrafficCar car)
    {
        var g = _graph!;
        float limit = (car.Curve is null ? g.Lanes[car.Lane].SpeedLimit : TurnLimit(car.Curve)) * car.Cruise;
        float gap = float.PositiveInfinity;
        int node = car.Curve?.Connection.Node ?? car.Next?.Connection.Node ?? -1;

        if (car.Curve is null)
        {
            var list = _onLane[car.Lane];
            int i = list.IndexOf(car);
            var lane = g.Lanes[car.Lane];
            if (i > 0) gap = list[i - 1].S - car.S - carLength;
            else if (car.Next is not null)
            {
                if (!car.Committed && StopDistance(car) <= BrakingDistance(car.SpeedValue) + 4f && MayEnter(car)) Commit(car);
                if (!car.Committed) gap = lane.Length - car.S - carLength * 0.5f + standstillGap;
            }
            else gap = lane.Length - car.S - carLength * 0.5f + standstillGap;
            // Slow for the turn before reaching it.
            if (car.Next is not null)
            {
                float toEnd = lane.Length - car.S;
                limit = MathF.Min(limit, MathF.Sqrt(TurnLimit(car.Next) * TurnLimit(car.Next) + 2f * braking * 0.6f * MathF.Max(0f, toEnd)));
            }
        }
        if (node >= 0 && (car.Curve is not null || car.Next is not null)) gap = MathF.Min(gap, NodeGap(car, node));
        foreach (var o in _obstacles) gap = MathF.Min(gap, ObstacleGap(car, o));

        float allowed = MathF.Sqrt(2f * braking * MathF.Max(0f, gap - standstillGap));
        return MathF.Min(limit, allowed);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private float TurnLimit(JunctionCurve c) => c.Connection.Turn is TurnKind.Straight or TurnKind.LaneChange ? float.PositiveInfinity : turnSpeed;

    private float BrakingDistance(float v) => v * v / (2f * braking);

    /// <summary>From the car's front bumper to its lane's stop line.</summary>
    private float StopDistance(TrafficCar car) => _graph!.Lanes[car.Lane].Length - car.S - carLength * 0.5f;

    /// <summary>Gap to whatever is ahead through the node: cars gone into it from this lane, cars bound for the same lane, the last car on that lane.</summary>
    private float NodeGap(TrafficCar car, int node)
    {
        var g = _graph!;
        var way = car.Curve ?? car.Next!;
        int from = way.Connection.From, to = way.Connection.To;
        // The car's place relative to the end of its lane: negative before it, the curve distance after.
        float at = car.Curve is null ? -(g.Lanes[car.Lane].Length - car.S) : car.S;
        float remaining = way.Length - at;
        float gap = float.PositiveInfinity;
        foreach (var o in _atNode[node])
        {
            if (o == car) continue;
            var ow = o.Curve ?? o.Next!;
            if (o.Curve is not null && ow.Connection.From == from && o.S > at) gap = MathF.Min(gap, o.S - at - carLength);
            if (ow.Connection.To == to)
            {
                float oat = o.Curve is null ? -(g.Lanes[o.Lane].Length - o.S) : o.S;
                float orem = ow.Length - oat;
                if (orem < remaining || (orem == remaining && o.Index < car.Index)) gap = MathF.Min(gap, remaining - orem - carLength);
            }
        }
        var target = _onLane[to];
        if (target.Count > 0) gap = MathF.Min(gap, remaining + target[^1].S - carLength);
        return gap;
    }

    /// <summary>Gap to an obstacle at <paramref name="point"/> (network space) when it stands in the road ahead.</summary>
    private float ObstacleGap(TrafficCar car, Vector3 point)
    {
        var rel = point - car.PositionLocal;
        float along = Vector3.Dot(rel, car.DirectionLocal);
        if (along <= 0f || along > playerBrakeDistance) return float.PositiveInfinity;
        float across = MathF.Abs(Vector3.Dot(rel, RoadGraphBuilder.RightOf(car.DirectionLocal)));
        if (across > playerHalfWidth) return float.PositiveInfinity;
        return along - carLength * 0.5f - 1.5f;
    }

    // --- junctions ----------------------------------------------------------------------

    /// <summary>Whether a signal shows green to traffic arriving along <paramref name="direction"/> (network space) at a signalled node.</summary>
    public bool SignalGreen(int node, Vector3 direction)
    {
        float cycle = 2f * (greenSeconds + clearSeconds);
        if (cycle <= 0f) return true;
        // Neighbouring junctions run out of step, so a whole avenue does not stop at once.
        float t = ((_clock + node * 7.3f) % cycle + cycle) % cycle;
        bool northSouth = MathF.Abs(direction.Z) >= MathF.Abs(direction.X);
        return northSouth ? t < greenSeconds : t >= greenSeconds + clearSeconds && t < 2f * greenSeconds + clearSeconds;
    }

    private bool NeedsTurn(int node) => _graph!.Nodes[node].Edges.Count != 2;

    private bool MayEnter(TrafficCar car)
    {
        var g = _graph!;
        var way = car.Next!;
        int node = way.Connection.Node;
        if (!NeedsTurn(node)) return RoomOn(way.Connection.To, node);
        var lane = g.Lanes[car.Lane];
        var n = g.Nodes[node];
        if (n.Signalled && !SignalGreen(node, lane.Direction)) return false;
        foreach (var o in _atNode[node])
            if (o != car && Conflict(way, o.Curve ?? o.Next!)) return false;
        if (!n.Signalled && g.Edges[lane.Edge].Kind == RoadKind.Local && MainTrafficComing(node)) return false;
        return RoomOn(way.Connection.To, node);
    }

    /// <summary>Two ways through one node that may be driven at once: from the same lane's road, or from opposite sides with neither turning left across the other.</summary>
    private bool Conflict(JunctionCurve a, JunctionCurve b)
    {
        var g = _graph!;
        var la = g.Lanes[a.Connection.From];
        var lb = g.Lanes[b.Connection.From];
        if (la.Edge == lb.Edge && la.To == lb.To) return false;
        bool opposite = Vector3.Dot(la.Direction, lb.Direction) < -0.7f;
        if (opposite && a.Connection.Turn != TurnKind.Left && b.Connection.Turn != TurnKind.Left) return false;
        return true;
    }

    /// <summary>A main-road car near the stop line of a give-way junction: the side street waits.</summary>
    private bool MainTrafficComing(int node)
    {
        var g = _graph!;
        foreach (var lane in g.LanesInto(node))
        {
            if (g.Edges[lane.Edge].Kind != RoadKind.Main) continue;
            var list = _onLane[lane.Id];
            if (list.Count > 0 && lane.Length - list[0].S < 30f) return true;
        }
        return false;
    }

    /// <summary>Room for one more car on <paramref name="lane"/> after those already bound for it through <paramref name="node"/>.</summary>
    private bool RoomOn(int lane, int node)
    {
        var list = _onLane[lane];
        float free = list.Count > 0 ? list[^1].S - carLength * 0.5f - standstillGap : _graph!.Lanes[lane].Length;
        foreach (var o in _atNode[node])
            if ((o.Curve ?? o.Next!).Connection.To == lane) free -= carLength + standstillGap;
        return free >= carLength + 0.5f;
    }

    private void Commit(TrafficCar car)
    {
        car.Committed = true;
        _atNode[car.Next!.Connection.Node].Add(car);
    }

    private JunctionCurve CurveFor(LaneConnection c)
    {
        if (_curves.TryGetValue((c.From, c.To), out var curve)) return curve;
        curve = new JunctionCurve(c, _graph!.Lanes[c.From], _graph.Lanes[c.To]);
        _curves[(c.From, c.To)] = curve;
        return curve;
    }

    /// <summary>Mostly straight on; a U-turn only where nothing else leads on.</summary>
    private JunctionCurve? PickNext(int lane)
    {
        var ways = _graph!.Outgoing(lane);
        float total = 0f;
        foreach (var w in ways) total += Weight(w, ways);
        if (total <= 0f) return null;
        float pick = NextFloat() * total;
        foreach (var w in ways)
        {
            pick -= Weight(w, ways);
            if (pick <= 0f && Weight(w, ways) > 0f) return CurveFor(w);
        }
        foreach (var w in ways)
            if (Weight(w, ways) > 0f) return CurveFor(w);
        return null;
    }

    private static float Weight(LaneConnection w, IReadOnlyList<LaneConnection> ways) => w.Turn switch
    {
        TurnKind.Straight => 3f,
        TurnKind.Left or TurnKind.Right => 1f,
        TurnKind.UTurn => ways.Any(o => o.Turn is not TurnKind.UTurn and not TurnKind.LaneChange) ? 0f : 1f,
        _ => 0f,
    };

    // --- moving -------------------------------------------------------------------------

    private void Move(TrafficCar car, float dt)
    {
        float v = car.SpeedValue;
        float want = car.WantSpeed;
        // Speeding up is gentle; slowing down to what the gap allows is immediate, so no car ever closes a gap it cannot stop in.
        v = want < v ? want : MathF.Min(want, v + acceleration * dt);
        car.SpeedValue = v;
        car.S += v * dt;
        var g = _graph!;
        if (car.Curve is null && car.S >= g.Lanes[car.Lane].Length && car.Next is not null && car.Committed)
        {
            car.S -= g.Lanes[car.Lane].Length;
            _onLane[car.Lane].Remove(car);
            car.Curve = car.Next;
            car.Next = null;
        }
        if (car.Curve is { } curve && car.S >= curve.Length)
        {
            car.S -= curve.Length;
            _atNode[curve.Connection.Node].Remove(car);
            car.Curve = null;
            car.Committed = false;
            car.Lane = curve.Connection.To;
            _onLane[car.Lane].Add(car);
            car.Next = PickNext(car.Lane);
        }
        if (car.Curve is null) car.S = MathF.Min(car.S, g.Lanes[car.Lane].Length);
        Pose(car, dt);
    }

    private void Pose(TrafficCar car, float dt)
    {
        Vector3 p, d;
        if (car.Curve is { } c) c.Sample(car.S, out p, out d);
        else
        {
            var lane = _graph!.Lanes[car.Lane];
            p = lane.PointAt(car.S);
            d = lane.Direction;
        }
        float heading = MathF.Atan2(d.X, d.Z);
        float yawRate = dt > 0f ? MathUtil.DeltaAngle(car.Heading * MathUtil.Rad2Deg, heading * MathUtil.Rad2Deg) / dt : 0f;
        car.Heading = heading;
        car.PositionLocal = p;
        car.DirectionLocal = d;
        var nt = network!.Transform;
        car.Transform.Position = nt.TransformPoint(p);
        car.Transform.Rotation = nt.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        if (car.Rig is { } rig)
        {
            rig.speed = car.SpeedValue;
            // Wheel angle from the turn rate: a 2.8 m wheelbase on the curve being driven.
            rig.steer = car.SpeedValue > 0.3f ? MathF.Atan(2.8f * yawRate * MathUtil.Deg2Rad / car.SpeedValue) * MathUtil.Rad2Deg : rig.steer;
            // Lamps on while slowing hard or standing, off once the car holds or gains speed: no flicker in a queue.
            if (car.WantSpeed < car.SpeedValue - 0.3f || car.SpeedValue < 0.1f) rig.braking = true;
            else if (car.WantSpeed >= car.SpeedValue) rig.braking = false;
        }
    }

    // --- placing ------------------------------------------------------------------------

    /// <summary>Whether the player could see a point (world space): near, or in front and not too far.</summary>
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
        float cos = Vector3.Dot(rel / d, Vector3.Normalize(f));
        return cos >= MathF.Cos(viewAngle * 0.5f * MathUtil.Deg2Rad);
    }

    /// <summary>Puts a car on <paramref name="lane"/> at <paramref name="distance"/> metres along it, at rest unless <paramref name="speed"/> says otherwise.</summary>
    public void Place(TrafficCar car, int lane, float distance, float speed = 0f)
    {
        if (_graph is null) return;
        Leave(car);
        car.Lane = lane;
        car.S = Math.Clamp(distance, 0f, _graph.Lanes[lane].Length);
        car.SpeedValue = speed;
        car.WantSpeed = speed;
        car.Committed = false;
        car.Curve = null;
        var list = _onLane[lane];
        int at = 0;
        while (at < list.Count && list[at].S > car.S) at++;
        list.Insert(at, car);
        car.Next = PickNext(lane);
        car.Heading = MathF.Atan2(_graph.Lanes[lane].Direction.X, _graph.Lanes[lane].Direction.Z);
        Pose(car, 0f);
    }

    /// <summary>Takes a car off the roads (its place in lane and junction lists).</summary>
    private void Leave(TrafficCar car)
    {
        if (car.Lane < 0 && car.Curve is null) return;
        if (car.Curve is not null) _atNode[car.Curve.Connection.Node].Remove(car);
        else
        {
            _onLane[car.Lane].Remove(car);
            if (car.Committed && car.Next is not null) _atNode[car.Next.Connection.Node].Remove(car);
        }
        car.Curve = null;
        car.Next = null;
        car.Committed = false;
        car.Lane = -1;
    }

    /// <summary>Hands a car to physics: off the lanes, dynamic, left to lie for <see cref="knockedSeconds"/>.</summary>
    internal void Release(TrafficCar car)
    {
        if (car.IsKnocked) return;
        Leave(car);
        Touchable(car, true);
        car.KnockedFor = 0f;
        if (car.Body is { } b)
        {
            b.isKinematic = false;
            b.velocity = car.Transform.Forward * car.SpeedValue;
        }
        car.SpeedValue = 0f;
        if (car.Rig is { } rig) { rig.speed = 0f; rig.braking = true; }
    }

    private void TakeBack(TrafficCar car)
    {
        car.KnockedFor = -1f;
        if (car.Body is { } b)
        {
            b.velocity = Vector3.Zero;
            b.angularVelocity = Vector3.Zero;
            b.isKinematic = true;
        }
        Spawn(car, initial: false);
    }

    /// <summary>A free place on a lane near the player (anywhere at the start, out of sight afterwards); the car waits off the road when none is found.</summary>
    private void Spawn(TrafficCar car, bool initial)
    {
        var g = _graph!;
        var refPos = network!.Transform.InverseTransformPoint(Reference.Position);
        refPos.Y = 0f;
        car.Cruise = 0.8f + 0.2f * NextFloat();
        for (int attempt = 0; attempt < 24; attempt++)
        {
            int lane = (int)(Next() % (uint)g.Lanes.Count);
            var l = g.Lanes[lane];
            if (l.Length < carLength * 3f) continue;
            float s = carLength + NextFloat() * (l.Length - carLength * 3f);
            var p = l.PointAt(s);
            float d = Vector3.Distance(p, refPos);
            if (d > spawnRadius) continue;
            if (!initial && InSight(network.Transform.TransformPoint(p))) continue;
            if (!Free(lane, s)) continue;
            Place(car, lane, s, MathF.Min(l.SpeedLimit * 0.6f, MathF.Sqrt(2f * braking * MathF.Max(0f, FreeAhead(lane, s)))));
            car.Parked = false;
            car.GameObject.SetActive(true);
            return;
        }
        // Nowhere yet: it waits hidden and tries again next frame.
        Leave(car);
        car.Parked = true;
        car.GameObject.SetActive(false);
    }

    private bool Free(int lane, float s)
    {
        foreach (var o in _onLane[lane])
            if (MathF.Abs(o.S - s) < (carLength + standstillGap) * 2f) return false;
        return true;
    }

    private float FreeAhead(int lane, float s)
    {
        float gap = _graph!.Lanes[lane].Length - s;
        foreach (var o in _onLane[lane])
            if (o.S > s) gap = MathF.Min(gap, o.S - s - carLength);
        return MathF.Max(0f, gap - standstillGap * 2f);
    }

    public void CheckContent(ContentCheckContext check)
    {
        if (network is null) check.Fail("network", "no road network to drive on");
        if (cars.Length == 0) check.Fail("cars", "no car templates to drive");
        for (int i = 0; i < cars.Length; i++)
            if (cars[i] is null) check.Fail($"cars[{i}]", "empty car template");
        if (carCount < 0) check.Fail("carCount", "a negative number of cars");
        if (despawnRadius <= spawnRadius) check.Fail("despawnRadius", $"{despawnRadius} m must be more than the {spawnRadius} m spawn radius, or cars are taken away as soon as they are placed");
        if (braking <= 0f || acceleration <= 0f) check.Fail("braking", "braking and acceleration must be more than 0");
    }
}
