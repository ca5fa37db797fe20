using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// The drivable network as traffic and the minimap read it: nodes, edges, directed lanes and the
/// connections through each node. Built from a road list by <see cref="RoadGraphBuilder"/>; never
/// changes afterwards.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<LaneConnection>[] _outgoing;
    private readonly List<LaneConnection>[] _incoming;

    internal RoadGraph(List<RoadNode> nodes, List<RoadEdge> edges, List<RoadLane> lanes, List<LaneConnection> connections)
    {
        Nodes = nodes;
        Edges = edges;
        Lanes = lanes;
        Connections = connections;
        _outgoing = new List<LaneConnection>[lanes.Count];
        _incoming = new List<LaneConnection>[lanes.Count];
        for (int i = 0; i < lanes.Count; i++)
        {
            _outgoing[i] = new List<LaneConnection>();
            _incoming[i] = new List<LaneConnection>();
        }
        foreach (var c in connections)
        {
            _outgoing[c.From].Add(c);
            _incoming[c.To].Add(c);
        }
    }

    public IReadOnlyList<RoadNode> Nodes { get; }

    public IReadOnlyList<RoadEdge> Edges { get; }

    public IReadOnlyList<RoadLane> Lanes { get; }

    public IReadOnlyList<LaneConnection> Connections { get; }

    /// <summary>Where a car at the end of <paramref name="lane"/> may go next.</summary>
    public IReadOnlyList<LaneConnection> Outgoing(int lane) => _outgoing[lane];

    /// <summary>The lanes that feed into the start of <paramref name="lane"/>.</summary>
    public IReadOnlyList<LaneConnection> Incoming(int lane) => _incoming[lane];

    /// <summary>The lanes leading into a node.</summary>
    public IEnumerable<RoadLane> LanesInto(int node) => Lanes.Where(l => l.To == node);

    /// <summary>Every lane reachable from <paramref name="lane"/> by following connections (itself included).</summary>
    public bool[] ReachableFrom(int lane, bool backwards = false)
    {
        var seen = new bool[Lanes.Count];
        if (Lanes.Count == 0) return seen;
        var stack = new Stack<int>();
        stack.Push(lane);
        seen[lane] = true;
        while (stack.Count > 0)
        {
            int l = stack.Pop();
            foreach (var c in backwards ? _incoming[l] : _outgoing[l])
            {
                int next = backwards ? c.From : c.To;
                if (seen[next]) continue;
                seen[next] = true;
                stack.Push(next);
            }
        }
        return seen;
    }

    /// <summary>
    /// Lanes that cannot reach, or cannot be reached from, lane 0: a car driven onto one of them is
    /// stuck or never comes back. Empty when every lane reaches every other.
    /// </summary>
    public List<RoadLane> Stranded()
    {
        var result = new List<RoadLane>();
        if (Lanes.Count == 0) return result;
        var forward = ReachableFrom(0);
        var backward = ReachableFrom(0, backwards: true);
        for (int i = 0; i < Lanes.Count; i++)
            if (!forward[i] || !backward[i]) result.Add(Lanes[i]);
        return result;
    }

    /// <summary>The lane whose centre passes nearest <paramref name="point"/> on the ground, or null without lanes.</summary>
    public RoadLane? NearestLane(Vector3 point, out float distance)
    {
        RoadLane? best = null;
        distance = float.PositiveInfinity;
        var p = new Vector2(point.X, point.Z);
        foreach (var lane in Lanes)
        {
            float d = DistanceToSegment(p, new Vector2(lane.Start.X, lane.Start.Z), new Vector2(lane.End.X, lane.End.Z));
            if (d >= distance) continue;
            distance = d;
            best = lane;
        }
        return best;
    }

    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
