/*
 * Feeds short road lists to RoadGraphBuilder and checks the resulting nodes, edges, lanes and
 * connections. Road turns plain numbers into a RoadDef, Build adds the two shared road classes,
 * and Cross gives the signalled four-way crossing that several tests examine. Everything is
 * computed in memory with no world or content, so the tests need no cleanup. Positions are on the
 * ground plane, with +z north and +x east.
 */
using System.Numerics;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Tests.Traffic;

/// <summary>The lane graph built from small road lists: where junctions appear, which side lanes lie on, which turns are allowed.</summary>
public class RoadGraphBuilderTests
{
    /// <summary>
    /// Uses the class defaults, on which the tests rely for two lanes each way, at offsets 2.75 and
    /// 6.25. Changing those defaults changes the expected lane counts and offsets here.
    /// </summary>
    private static readonly RoadClass Main = new();
    private static readonly RoadClass Local = new() { width = 10f, pavement = 3f, laneOffsets = [1.75f], speedLimit = 40f, lampSpacing = 50f };

    /// <summary>
    /// Reads the numbers as x, z pairs: 0, 0, 100, 0 gives the points (0, 0) and (100, 0). An odd
    /// number left at the end is dropped by the integer division.
    /// </summary>
    private static RoadDef Road(string name, RoadKind kind, params float[] xz) => new()
    {
        name = name, kind = kind, points = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector2(xz[2 * i], xz[2 * i + 1])).ToArray(),
    };

    private static RoadGraph Build(params RoadDef[] roads) => RoadGraphBuilder.Build(roads, Main, Local);

    /// <summary>Two avenues crossing with no shared point written: the builder must cut both.</summary>
    private static RoadGraph Cross() => Build(Road("EW", RoadKind.Main, -100, 0, 100, 0), Road("NS", RoadKind.Main, 0, -100, 0, 100));

    /// <summary>
    /// The counts follow from cutting roads at each meeting. In the grid, four roads cross at 4
    /// junctions and have 8 free ends, which makes 12 nodes; each road is cut twice into 3 pieces,
    /// which makes 12 edges. A bend adds a node but no junction.
    /// </summary>
    public static TheoryData<string, RoadDef[], int, int, int> Shapes() => new()
    {
        // name, roads, nodes, edges, junctions
        { "two avenues crossing", [Road("EW", RoadKind.Main, -100, 0, 100, 0), Road("NS", RoadKind.Main, 0, -100, 0, 100)], 5, 4, 1 },
        { "a side street ending on an avenue", [Road("EW", RoadKind.Main, -100, 0, 100, 0), Road("S", RoadKind.Local, 0, 0, 0, 80)], 4, 3, 1 },
        { "a street ending half a metre short of the avenue's centre", [Road("EW", RoadKind.Main, -100, 0, 100, 0), Road("S", RoadKind.Local, 0, 0.5f, 0, 80)], 4, 3, 1 },
        { "a bend written as one road", [Road("L", RoadKind.Main, 0, 0, 100, 0, 100, 100)], 3, 2, 0 },
        { "a grid of two by two", [Road("A", RoadKind.Main, 0, 0, 200, 0), Road("B", RoadKind.Main, 0, 100, 200, 100), Road("C", RoadKind.Local, 50, -50, 50, 150), Road("D", RoadKind.Local, 150, -50, 150, 150)], 12, 12, 4 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Junctions_are_where_centre_lines_meet_and_every_lane_reaches_every_other(string what, RoadDef[] roads, int nodes, int edges, int junctions)
    {
        var g = Build(roads);
        Assert.True(nodes == g.Nodes.Count, $"{what}: {g.Nodes.Count} nodes, expected {nodes}");
        Assert.True(edges == g.Edges.Count, $"{what}: {g.Edges.Count} edges, expected {edges}");
        Assert.True(junctions == g.Nodes.Count(n => n.IsJunction), $"{what}: {g.Nodes.Count(n => n.IsJunction)} junctions, expected {junctions}");
        Assert.Empty(g.Stranded());
    }

    [Fact]
    public void Lanes_lie_right_of_their_direction_at_the_class_offsets()
    {
        var g = Cross();
        // Four edges, two directions each and two lanes per direction.
        Assert.Equal(16, g.Lanes.Count);
        foreach (var lane in g.Lanes)
        {
            var from = g.Nodes[lane.From].Position;
            // North-bound traffic keeps to the east (+x), east-bound to the south (−z).
            var right = RoadGraphBuilder.RightOf(lane.Direction);
            // The dot product with the right-hand vector keeps only the sideways part, so both
            // ends of the lane can be measured from the same node however long the lane is.
            Assert.Equal(lane.Offset, Vector3.Dot(lane.Start - from, right), 3);
            Assert.Equal(lane.Offset, Vector3.Dot(lane.End - from, right), 3);
            Assert.Contains(lane.Offset, Main.laneOffsets);
        }
        var northBound = g.Lanes.Where(l => l.Direction.Z > 0.9f).ToList();
        Assert.All(northBound, l => Assert.True(l.Start.X > 0, $"{l} drives north at x {l.Start.X}"));
        var eastBound = g.Lanes.Where(l => l.Direction.X > 0.9f).ToList();
        Assert.All(eastBound, l => Assert.True(l.Start.Z < 0, $"{l} drives east at z {l.Start.Z}"));
    }

    [Fact]
    public void Lanes_stop_short_of_a_junction_by_half_the_widest_roadway()
    {
        var g = Cross();
        var centre = g.Nodes.Single(n => n.IsJunction);
        Assert.True(centre.Signalled);
        Assert.Equal(Main.width * 0.5f, centre.Clearance);
        // Projecting onto the lane's direction drops its sideways offset and leaves the distance
        // from the lane's end to the junction centre.
        foreach (var lane in g.LanesInto(centre.Id))
            Assert.Equal(Main.width * 0.5f, Vector3.Dot(centre.Position - lane.End, lane.Direction), 3);
    }

    [Fact]
    public void Turns_follow_lane_discipline_and_right_means_clockwise_from_above()
    {
        var g = Cross();
        var centre = g.Nodes.Single(n => n.IsJunction).Id;
        // Lane changes are also stored as connections, but they do not cross the junction and have
        // no turn to check.
        var through = g.Connections.Where(c => c.Node == centre && c.Turn != TurnKind.LaneChange).ToList();
        foreach (var c in through)
        {
            var from = g.Lanes[c.From];
            var to = g.Lanes[c.To];
            switch (c.Turn)
            {
                // Index 0 is the lane nearest the centre line and index 1 the outer one, so a left
                // turn stays inside and a right turn stays outside.
                case TurnKind.Left: Assert.True(from.Index == 0 && to.Index == 0, $"left turn {from} -> {to} not inner to inner"); break;
                case TurnKind.Right: Assert.True(from.Index == 1 && to.Index == 1, $"right turn {from} -> {to} not outer to outer"); break;
                case TurnKind.Straight: Assert.Equal(from.Index, to.Index); break;
                // Any other kind, a U-turn included, is an error here because all four arms are
                // open.
                default: Assert.Fail($"{c.Turn} through a four-way junction"); break;
            }
        }
        // From the south heading north, the road east is a right turn and the road west a left one.
        var northOuter = g.Lanes.Single(l => l.To == centre && l.Direction.Z > 0.9f && l.Index == 1);
        var eastOuter = g.Lanes.Single(l => l.From == centre && l.Direction.X > 0.9f && l.Index == 1);
        Assert.Contains(through, c => c.From == northOuter.Id && c.To == eastOuter.Id && c.Turn == TurnKind.Right);
        var northInner = g.Lanes.Single(l => l.To == centre && l.Direction.Z > 0.9f && l.Index == 0);
        var westInner = g.Lanes.Single(l => l.From == centre && l.Direction.X < -0.9f && l.Index == 0);
        Assert.Contains(through, c => c.From == northInner.Id && c.To == westInner.Id && c.Turn == TurnKind.Left);
        // Every lane into the junction has somewhere to go, and nobody turns back in it.
        foreach (var lane in g.LanesInto(centre))
            Assert.Contains(g.Outgoing(lane.Id), c => c.Node == centre && c.Turn != TurnKind.LaneChange);
    }

    [Fact]
    public void A_dead_end_turns_cars_back_in_every_lane()
    {
        var g = Build(Road("EW", RoadKind.Main, -100, 0, 100, 0), Road("S", RoadKind.Local, 0, 0, 0, 80));
        // A node with one edge is a road's free end. Here there are three: both ends of EW with
        // two arriving lanes each, and the far end of S with one. Each lane must turn back into
        // the lane of the same index.
        foreach (var end in g.Nodes.Where(n => n.Edges.Count == 1))
            foreach (var lane in g.LanesInto(end.Id))
                Assert.Contains(g.Outgoing(lane.Id), c => c.Turn == TurnKind.UTurn && g.Lanes[c.To].Index == lane.Index);
    }

    [Fact]
    public void Two_networks_that_never_meet_leave_lanes_stranded()
    {
        // The roads run parallel 300 m apart, so no lane of one can lead to the other. Both have
        // equally many lanes, yet only those of the second road listed are reported.
        var g = Build(Road("A", RoadKind.Main, 0, 0, 100, 0), Road("B", RoadKind.Main, 0, 300, 100, 300));
        var stranded = g.Stranded();
        Assert.NotEmpty(stranded);
        Assert.All(stranded, l => Assert.Equal("B", g.Edges[l.Edge].Name));
    }

    /// <summary>
    /// The flag northSouth is nonzero when the lane must run along z. For (3, 40) the north-bound
    /// lane at x 2.75 is 0.25 m away; for (50, -3) it is the east-bound lane at z -2.75; for (-60,
    /// 6) the outer west-bound lane at z 6.25.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 40f, 2.75f)]
    [InlineData(50f, 0f, -3f, 2.75f)]
    [InlineData(-60f, 0f, 6f, 6.25f)]
    public void The_nearest_lane_is_the_one_whose_centre_passes_closest(float x, float northSouth, float z, float offset)
    {
        var g = Cross();
        var lane = g.NearestLane(new Vector3(x, 0, z), out float distance)!;
        // Bounding the distance too catches a lane that has the right offset but lies on the wrong
        // arm.
        Assert.True(distance < 2f, $"nearest lane {lane} is {distance} m away");
        Assert.Equal(offset, lane.Offset);
        if (northSouth != 0) Assert.True(MathF.Abs(lane.Direction.Z) > 0.9f);
        else Assert.True(MathF.Abs(lane.Direction.X) > 0.9f);
    }
}
