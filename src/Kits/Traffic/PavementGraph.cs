using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// Walking lines down the middle of the pavements beside the main roads, cut short at junctions
/// so they stay off the crossing roadway, and linked where two lines end near each other (round
/// a corner, on along a bend). Built from a road graph; pedestrians walk it.
/// </summary>
public sealed class PavementGraph
{
    /// <summary>Line ends closer than this are linked, metres.</summary>
    public const float LinkDistance = 6f;

    /// <summary>Line ends farther apart than <see cref="LinkDistance"/> but within this are linked when the walk between them crosses no roadway (along the far side of a side-street junction).</summary>
    public const float BridgeDistance = 30f;

    private readonly List<(int Segment, bool AtStart)>[] _linksAtStart;
    private readonly List<(int Segment, bool AtStart)>[] _linksAtEnd;

    /// <summary>One walking line: from A to B, with the ground direction pointing away from the road.</summary>
    public readonly record struct Segment(Vector3 A, Vector3 B, Vector3 Outward, int Edge, float InnerEdge, float OuterEdge)
    {
        public float Length => Vector3.Distance(A, B);
        public Vector3 Direction => Vector3.Normalize(B - A);
    }

    public IReadOnlyList<Segment> Segments { get; }

    public PavementGraph(RoadGraph graph, RoadClass main, RoadClass local)
    {
        var segments = new List<Segment>();
        float inner = main.width * 0.5f, outer = main.width * 0.5f + main.pavement;
        float line = (inner + outer) * 0.5f;
        foreach (var e in graph.Edges)
        {
            if (e.Kind != RoadKind.Main) continue;
            var a = graph.Nodes[e.A];
            var b = graph.Nodes[e.B];
            // Stop short of the crossing road's roadway and kerb: its half width plus this pavement.
            float trimA = a.IsJunction ? a.Clearance + main.pavement * 0.5f : 0f;
            float trimB = b.IsJunction ? b.Clearance + main.pavement * 0.5f : 0f;
            if (e.Length - trimA - trimB < 4f) continue;
            var d = e.Direction;
            foreach (float side in new[] { 1f, -1f })
            {
                var n = RoadGraphBuilder.RightOf(d) * side;
                segments.Add(new Segment(a.Position + d * trimA + n * line, b.Position - d * trimB + n * line, n, e.Id, inner, outer));
            }
        }
        Segments = segments;
        _linksAtStart = new List<(int, bool)>[segments.Count];
        _linksAtEnd = new List<(int, bool)>[segments.Count];
        for (int i = 0; i < segments.Count; i++) { _linksAtStart[i] = new(); _linksAtEnd[i] = new(); }
        for (int i = 0; i < segments.Count; i++)
            for (int j = 0; j < segments.Count; j++)
            {
                if (i == j) continue;
                foreach (bool iStart in new[] { true, false })
                    foreach (bool jStart in new[] { true, false })
                    {
                        var p = iStart ? segments[i].A : segments[i].B;
                        var q = jStart ? segments[j].A : segments[j].B;
                        float d = Vector3.Distance(p, q);
                        if (d <= LinkDistance || d <= BridgeDistance && ClearOfRoads(graph, main, local, p, q))
                            (iStart ? _linksAtStart[i] : _linksAtEnd[i]).Add((j, jStart));
                    }
            }
    }

    /// <summary>Whether a straight walk from p to q keeps off every roadway.</summary>
    private static bool ClearOfRoads(RoadGraph graph, RoadClass main, RoadClass local, Vector3 p, Vector3 q)
    {
        int steps = Math.Max(2, (int)Vector3.Distance(p, q));
        foreach (var e in graph.Edges)
        {
            var a = graph.Nodes[e.A].Position;
            var b = graph.Nodes[e.B].Position;
            float half = (e.Kind == RoadKind.Main ? main.width : local.width) * 0.5f;
            // Far edges cannot reach the walk.
            if (RoadGraph.DistanceToSegment(new Vector2(p.X, p.Z), new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) > BridgeDistance + half + 1f) continue;
            for (int k = 0; k <= steps; k++)
            {
                var x = Vector3.Lerp(p, q, k / (float)steps);
                if (RoadGraph.DistanceToSegment(new Vector2(x.X, x.Z), new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < half + 0.3f) return false;
            }
        }
        return true;
    }

    /// <summary>Lines that go on from one end of a segment, each with the end a walker joins it at.</summary>
    public IReadOnlyList<(int Segment, bool AtStart)> Links(int segment, bool atStart) => atStart ? _linksAtStart[segment] : _linksAtEnd[segment];
}
