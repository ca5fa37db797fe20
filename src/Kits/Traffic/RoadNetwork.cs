using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Traffic;

/// <summary>
/// A city's roads from one list: on waking it lays the asphalt, markings, kerbed pavements
/// (solid, so cars and people stop at them) and street lamps, and it offers the same list as a
/// <see cref="RoadGraph"/> for traffic and the minimap. The graph exists without waking, so tools
/// and checks can read a template's roads. Roads sit in this object's space; with the object at
/// the origin that is world space.
/// </summary>
public sealed class RoadNetwork : Component, IContentCheck
{
    /// <summary>Every road, by its centre line; junctions are where centre lines meet.</summary>
    public RoadDef[] roads = [];

    /// <summary>Parking bays cut into the pavements.</summary>
    public LaybyDef[] laybys = [];

    /// <summary>Avenues, boulevards and the ring.</summary>
    public RoadClass main = new();

    /// <summary>Side streets.</summary>
    public RoadClass local = new() { width = 10f, pavement = 3f, laneOffsets = [1.75f], speedLimit = 40f, lampSpacing = 50f };

    /// <summary>The asphalt.</summary>
    public Material? surface = null;

    /// <summary>Lane lines, centre lines and stop lines.</summary>
    public Material? markings = null;

    /// <summary>Pavements and kerbs; a white material shows their built-in shades.</summary>
    public Material? pavement = null;

    /// <summary>A street lamp ("@…" template) whose arm reaches along its +Z; set along every road with lamps.</summary>
    public GameObject? lamp = null;

    /// <summary>Lay the roads when the object wakes; off for a network used only as data.</summary>
    public bool buildGeometry = true;

    private RoadGraph? _graph;

    /// <summary>The lanes and junctions of <see cref="roads"/>, built on first use.</summary>
    public RoadGraph Graph => _graph ??= RoadGraphBuilder.Build(roads, main, local);

    /// <summary>The object holding the laid roads, once built.</summary>
    public GameObject? Built { get; private set; }

    public RoadClass ClassOf(RoadKind kind) => kind == RoadKind.Local ? local : main;

    /// <summary>A lane point (network space) in world space.</summary>
    public Vector3 ToWorld(Vector3 point) => Transform.TransformPoint(point);

    protected override void Awake()
    {
        if (buildGeometry) Build();
    }

    /// <summary>Lays every edge: one object per edge with its surface, markings, pavements and lamps.</summary>
    public void Build()
    {
        if (Built is not null) return;
        var g = Graph;
        var root = World.CreateObject("Roads", Transform);
        Built = root;
        foreach (var e in g.Edges)
        {
            var c = ClassOf(e.Kind);
            var a = g.Nodes[e.A];
            var b = g.Nodes[e.B];
            var go = World.CreateObject($"{e.Name} {e.Id}", root.Transform);
            go.Transform.LocalPosition = (a.Position + b.Position) * 0.5f;
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(e.Direction.X, e.Direction.Z));

            float reachA = RoadGeometry.SurfaceReach(g, e, e.A), reachB = RoadGeometry.SurfaceReach(g, e, e.B);
            float trimA = RoadGeometry.PavementTrim(g, e, e.A, ClassOf), trimB = RoadGeometry.PavementTrim(g, e, e.B, ClassOf);
            float stopA = a.IsJunction ? a.Clearance : 0f, stopB = b.IsJunction ? b.Clearance : 0f;
            Part(go, "Surface", RoadGeometry.Surface(e, c, reachA, reachB), surface);
            Part(go, "Markings", RoadGeometry.Markings(e, c, stopA, stopB, a.IsJunction, b.IsJunction), markings);
            var pieces = RoadGeometry.PavementPieces(e, c, trimA, trimB, LaybysOn(e));
            var kerbs = Part(go, "Pavements", RoadGeometry.Pavements(e, c, pieces), pavement);
            if (kerbs is not null)
            {
                float outer = c.width * 0.5f + c.pavement;
                foreach (var p in pieces)
                {
                    var box = kerbs.AddComponent<BoxCollider>();
                    box.center = new Vector3(p.Side * (p.Kerb + outer) * 0.5f, c.kerbHeight * 0.5f, (p.From + p.To) * 0.5f);
                    box.size = new Vector3(outer - p.Kerb, c.kerbHeight, p.To - p.From);
                }
            }
            Part(go, "Bays", RoadGeometry.Bays(e, c, pieces), surface);
            if (lamp is not null && roads[e.Road].lamps && c.lampSpacing > 0) Lamps(go, e, c, trimA, trimB);
        }
    }

    /// <summary>The lay-bys beside an edge, in its frame: side (−1 left of A→B, +1 right), centre along it, length, depth.</summary>
    private List<(float Side, float Centre, float Length, float Depth)> LaybysOn(RoadEdge e)
    {
        var result = new List<(float, float, float, float)>();
        var g = Graph;
        var a = g.Nodes[e.A].Position;
        var mid = (a + g.Nodes[e.B].Position) * 0.5f;
        foreach (var l in laybys)
        {
            if (l.road != e.Name) continue;
            var rel = new Vector3(l.at.X, 0, l.at.Y) - mid;
            float along = Vector3.Dot(rel, e.Direction), across = Vector3.Dot(rel, RoadGraphBuilder.RightOf(e.Direction));
            if (MathF.Abs(along) > e.Length * 0.5f) continue;
            result.Add((MathF.Sign(across), along, l.length, l.depth));
        }
        return result;
    }

    private GameObject? Part(GameObject edge, string name, Mesh mesh, Material? material)
    {
        if (mesh.VertexCount == 0 || material is null) return null;
        var go = World.CreateObject(name, edge.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.isStatic = true;
        return go;
    }

    private void Lamps(GameObject edge, RoadEdge e, RoadClass c, float trimA, float trimB)
    {
        float z0 = -e.Length * 0.5f + trimA + 4f, z1 = e.Length * 0.5f - trimB - 4f;
        if (z1 <= z0) return;
        float x = c.width * 0.5f + 0.7f;
        int k = 0;
        for (float z = z0 + c.lampSpacing * 0.25f; z <= z1; z += c.lampSpacing, k++)
        {
            // Alternate sides along the road; the arm reaches back over the roadway.
            float side = (k + e.Id) % 2 == 0 ? 1f : -1f;
            var copy = World.Instantiate(lamp!, edge.Transform);
            copy.Name = $"Lamp{k + 1}";
            copy.Transform.LocalPosition = new Vector3(side * x, 0f, z);
            copy.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * MathF.PI * 0.5f);
        }
    }

    public void CheckContent(ContentCheckContext check)
    {
        if (roads.Length == 0)
        {
            check.Fail("roads", "no roads: the city has nothing to drive on");
            return;
        }
        var names = new HashSet<string>();
        bool shapeOk = true;
        for (int i = 0; i < roads.Length; i++)
        {
            var r = roads[i];
            if (r is null) { check.Fail($"roads[{i}]", "empty road"); shapeOk = false; continue; }
            if (string.IsNullOrWhiteSpace(r.name)) check.Fail($"roads[{i}]", "a road needs a name for the minimap and messages");
            else if (!names.Add(r.name)) check.Fail($"roads[{i}]", $"two roads are called '{r.name}'");
            if (r.points.Length < 2) { check.Fail($"roads[{i}]", $"'{r.name}' has {r.points.Length} point(s); a road needs two or more"); shapeOk = false; continue; }
            for (int p = 0; p + 1 < r.points.Length; p++)
                if (Vector2.Distance(r.points[p], r.points[p + 1]) <= RoadGraphBuilder.MergeDistance)
                    check.Fail($"roads[{i}]", $"'{r.name}': points {p} and {p + 1} are the same place");
        }
        foreach (var (name, c) in new[] { ("main", main), ("local", local) })
        {
            if (c.laneOffsets.Length == 0) { check.Fail(name, "a road class needs at least one lane"); shapeOk = false; }
            for (int k = 0; k < c.laneOffsets.Length; k++)
                if (c.laneOffsets[k] <= 0 || c.laneOffsets[k] >= c.width * 0.5f || (k > 0 && c.laneOffsets[k] <= c.laneOffsets[k - 1]))
                    check.Fail(name, $"lane offset {c.laneOffsets[k]} must be right of the centre, inside the {c.width} m roadway, and outside the lane before it");
        }
        if (!shapeOk) return;

        var g = Graph;
        for (int i = 0; i < laybys.Length; i++)
        {
            var l = laybys[i];
            int road = Array.FindIndex(roads, r => r.name == l.road);
            if (road < 0) { check.Fail($"laybys[{i}]", $"there is no road '{l.road}'"); continue; }
            var c = ClassOf(roads[road].kind);
            if (l.depth <= 0 || l.depth >= c.pavement) check.Fail($"laybys[{i}]", $"depth {l.depth} must be more than 0 and less than the {c.pavement} m pavement");
            float d = float.PositiveInfinity;
            var pts = roads[road].points;
            for (int p = 0; p + 1 < pts.Length; p++) d = MathF.Min(d, RoadGraph.DistanceToSegment(l.at, pts[p], pts[p + 1]));
            if (d <= c.width * 0.5f || d >= c.width * 0.5f + l.depth)
                check.Fail($"laybys[{i}]", $"({l.at.X}, {l.at.Y}) is {d:0.#} m from the centre of {l.road}; a bay lies {c.width * 0.5f} to {c.width * 0.5f + l.depth} m from it");
        }
        DanglingEnds(check, g);
        var stranded = g.Stranded();
        if (stranded.Count > 0)
        {
            var where = stranded.Select(l => g.Edges[l.Edge].Name).Distinct().Take(6);
            check.Fail("roads", $"{stranded.Count} lane(s) cannot reach the rest of the network or be reached from it: on {string.Join(", ", where)}");
        }

        // Every box of the scene or template being checked (the check's world may hold others, which it names "nothing").
        var colliders = World.FindObjectsOfType<BoxCollider>(includeInactive: true).Where(c => check.PathOf(c.GameObject) != "nothing");
        var local2World = ToWorldGraph(g);
        foreach (var (lane, box) in LaneObstacles.Find(local2World, colliders).DistinctBy(p => p.Collider))
            check.Fail("roads", $"{check.PathOf(box.GameObject)} stands in a lane of {g.Edges[lane.Edge].Name} near ({lane.Start.X:0}, {lane.Start.Z:0}); move it off the road or the road off it");
    }

    /// <summary>A road that ends close beside another without meeting it leaves a lane that stops at a wall of kerb.</summary>
    private void DanglingEnds(ContentCheckContext check, RoadGraph g)
    {
        for (int i = 0; i < roads.Length; i++)
        {
            foreach (var end in new[] { roads[i].points[0], roads[i].points[^1] })
            {
                var node = g.Nodes.FirstOrDefault(n => Vector2.Distance(new Vector2(n.Position.X, n.Position.Z), end) <= RoadGraphBuilder.MergeDistance);
                if (node is null || node.Edges.Count != 1) continue;
                for (int j = 0; j < roads.Length; j++)
                {
                    if (j == i) continue;
                    var other = roads[j];
                    var c = ClassOf(other.kind);
                    float reach = c.width * 0.5f + c.pavement + ClassOf(roads[i].kind).width * 0.5f;
                    for (int p = 0; p + 1 < other.points.Length; p++)
                    {
                        float d = RoadGraph.DistanceToSegment(end, other.points[p], other.points[p + 1]);
                        if (d > RoadGraphBuilder.MergeDistance && d < reach)
                            check.Fail("roads", $"'{roads[i].name}' ends {d:0.#} m from '{other.name}' without meeting it; end it on the centre line ({other.name} is a {other.kind} road)");
                    }
                }
            }
        }
    }

    /// <summary>The graph itself when this object sits at the origin unturned; otherwise one with lanes moved into world space.</summary>
    private RoadGraph ToWorldGraph(RoadGraph g)
    {
        if (Transform.LocalToWorld.IsIdentity) return g;
        var world = RoadGraphBuilder.Build(roads.Select(r => new RoadDef
        {
            name = r.name, kind = r.kind, speedLimit = r.speedLimit, lamps = r.lamps,
            points = r.points.Select(p => { var w = ToWorld(new Vector3(p.X, 0, p.Y)); return new Vector2(w.X, w.Z); }).ToArray(),
        }).ToArray(), main, local);
        return world;
    }
}
