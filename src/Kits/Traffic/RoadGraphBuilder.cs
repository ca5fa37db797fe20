using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// Turns a road list into a <see cref="RoadGraph"/>: centre lines are cut wherever they meet or
/// cross, meeting points within <see cref="MergeDistance"/> become one node, each stretch gets
/// lanes both ways on the right of its direction, and each node connects its incoming lanes to
/// its outgoing ones by lane discipline (left turns from the inner lane, right turns from the
/// outer one, straight on lane to lane).
/// </summary>
public static class RoadGraphBuilder
{
    /// <summary>Centre-line points closer than this are one node, in metres.</summary>
    public const float MergeDistance = 1f;

    /// <summary>Turns sharper than this many degrees are left or right turns, not straight on.</summary>
    private const float StraightDegrees = 35f;

    public static RoadGraph Build(IReadOnlyList<RoadDef> roads, RoadClass main, RoadClass local)
    {
        RoadClass ClassOf(RoadKind kind) => kind == RoadKind.Local ? local : main;

        var segments = new List<Segment>();
        for (int r = 0; r < roads.Count; r++)
        {
            var pts = roads[r].points;
            for (int i = 0; i + 1 < pts.Length; i++)
                if (Vector2.Distance(pts[i], pts[i + 1]) > MergeDistance)
                    segments.Add(new Segment(r, pts[i], pts[i + 1]));
        }

        // Junctions are where centre lines touch, so every crossing cuts both segments.
        for (int i = 0; i < segments.Count; i++)
            for (int j = i + 1; j < segments.Count; j++)
                if (Intersect(segments[i], segments[j], out float t, out float u))
                {
                    segments[i].Cuts.Add(t);
                    segments[j].Cuts.Add(u);
                }

        var nodes = new List<RoadNode>();
        int NodeAt(Vector2 p)
        {
            foreach (var n in nodes)
                if (Vector2.Distance(new Vector2(n.Position.X, n.Position.Z), p) <= MergeDistance) return n.Id;
            // Cuts found by intersection carry float noise; millimetres are plenty for a road.
            nodes.Add(new RoadNode { Id = nodes.Count, Position = new Vector3(MathF.Round(p.X, 3), 0f, MathF.Round(p.Y, 3)) });
            return nodes.Count - 1;
        }

        var edges = new List<RoadEdge>();
        var seen = new HashSet<(int, int, int)>();
        foreach (var s in segments)
        {
            s.Cuts.Sort();
            int previous = -1;
            foreach (float t in s.Cuts)
            {
                int node = NodeAt(Vector2.Lerp(s.A, s.B, t));
                if (previous >= 0 && node != previous && seen.Add((s.Road, Math.Min(previous, node), Math.Max(previous, node))))
                {
                    var a = nodes[previous].Position;
                    var b = nodes[node].Position;
                    var edge = new RoadEdge
                    {
                        Id = edges.Count, Road = s.Road, Name = roads[s.Road].name, Kind = roads[s.Road].kind,
                        A = previous, B = node, Direction = Vector3.Normalize(b - a), Length = Vector3.Distance(a, b),
                    };
                    edges.Add(edge);
                    nodes[previous].EdgeList.Add(edge.Id);
                    nodes[node].EdgeList.Add(edge.Id);
                }
                previous = node;
            }
        }

        foreach (var n in nodes)
        {
            foreach (int e in n.EdgeList) n.Clearance = MathF.Max(n.Clearance, ClassOf(edges[e].Kind).width * 0.5f);
            // Signals where two main roads cross; a side street joins a main road by giving way.
            n.Signalled = n.IsJunction && n.EdgeList.Where(e => edges[e].Kind == RoadKind.Main).Select(e => edges[e].Road).Distinct().Count() >= 2;
        }

        var lanes = new List<RoadLane>();
        foreach (var e in edges)
        {
            var cls = ClassOf(e.Kind);
            float limit = roads[e.Road].speedLimit > 0 ? roads[e.Road].speedLimit : cls.speedLimit;
            for (int dir = 0; dir < 2; dir++)
            {
                var from = nodes[dir == 0 ? e.A : e.B];
                var to = nodes[dir == 0 ? e.B : e.A];
                var d = dir == 0 ? e.Direction : -e.Direction;
                var right = RightOf(d);
                float trimFrom = from.IsJunction ? from.Clearance : 0f;
                float trimTo = to.IsJunction ? to.Clearance : 0f;
                for (int k = 0; k < cls.laneOffsets.Length; k++)
                {
                    float offset = cls.laneOffsets[k];
                    lanes.Add(new RoadLane
                    {
                        Id = lanes.Count, Edge = e.Id, From = from.Id, To = to.Id, Index = k, Offset = offset,
                        Start = from.Position + d * trimFrom + right * offset,
                        End = to.Position - d * trimTo + right * offset,
                        Direction = d, SpeedLimitKmh = limit,
                    });
                }
            }
        }

        var connections = new List<LaneConnection>();
        var into = new List<RoadLane>[nodes.Count];
        var outOf = new List<RoadLane>[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) { into[i] = new(); outOf[i] = new(); }
        foreach (var l in lanes) { into[l.To].Add(l); outOf[l.From].Add(l); }
        for (int n = 0; n < nodes.Count; n++)
        {
            bool deadEnd = nodes[n].EdgeList.Count == 1;
            foreach (var l in into[n])
            {
                int inCount = ClassOf(edges[l.Edge].Kind).laneOffsets.Length;
                foreach (var m in outOf[n])
                {
                    int outCount = ClassOf(edges[m.Edge].Kind).laneOffsets.Length;
                    if (m.Edge == l.Edge)
                    {
                        if (deadEnd && l.Index == m.Index) connections.Add(new LaneConnection(l.Id, m.Id, n, TurnKind.UTurn));
                        continue;
                    }
                    var turn = TurnOf(l.Direction, m.Direction);
                    bool allowed = !nodes[n].IsJunction || turn == TurnKind.Straight
                        ? StraightOn(l.Index, inCount, m.Index, outCount)
                        : turn == TurnKind.Left ? l.Index == 0 && m.Index == 0
                        : l.Index == inCount - 1 && m.Index == outCount - 1;
                    if (allowed) connections.Add(new LaneConnection(l.Id, m.Id, n, turn));
                }
            }
        }
        // Side by side lanes of one direction: a car may move over to the next lane along the way.
        foreach (var l in lanes)
            foreach (var m in lanes)
                if (m.Edge == l.Edge && m.From == l.From && Math.Abs(m.Index - l.Index) == 1)
                    connections.Add(new LaneConnection(l.Id, m.Id, l.To, TurnKind.LaneChange));
        return new RoadGraph(nodes, edges, lanes, connections);
    }

    /// <summary>The ground direction on the right of a driver heading along <paramref name="direction"/> (x east, z north).</summary>
    public static Vector3 RightOf(Vector3 direction) => new(direction.Z, 0f, -direction.X);

    public static TurnKind TurnOf(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot >= MathF.Cos(StraightDegrees * MathF.PI / 180f)) return TurnKind.Straight;
        if (dot <= -0.99f) return TurnKind.UTurn;
        float cross = from.X * to.Z - from.Z * to.X;
        return cross < 0 ? TurnKind.Right : TurnKind.Left;
    }

    /// <summary>Lane k goes on in lane k; extra lanes on either side fan out from or merge into the outer one.</summary>
    private static bool StraightOn(int inIndex, int inCount, int outIndex, int outCount)
    {
        if (Math.Min(inIndex, outCount - 1) == outIndex) return true;
        return inIndex == inCount - 1 && outIndex >= inCount - 1;
    }

    private static bool Intersect(Segment p, Segment q, out float t, out float u)
    {
        t = u = 0f;
        var r = p.B - p.A;
        var s = q.B - q.A;
        float denom = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(denom) < 1e-6f) return false;
        var qp = q.A - p.A;
        t = (qp.X * s.Y - qp.Y * s.X) / denom;
        u = (qp.X * r.Y - qp.Y * r.X) / denom;
        float et = MergeDistance / r.Length(), eu = MergeDistance / s.Length();
        if (t < -et || t > 1 + et || u < -eu || u > 1 + eu) return false;
        t = Math.Clamp(t, 0f, 1f);
        u = Math.Clamp(u, 0f, 1f);
        return true;
    }

    private sealed class Segment(int road, Vector2 a, Vector2 b)
    {
        public readonly int Road = road;
        public readonly Vector2 A = a;
        public readonly Vector2 B = b;
        public readonly List<float> Cuts = [0f, 1f];
    }
}
