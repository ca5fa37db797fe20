using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Tests.Traffic;

/// <summary>The city of "Night" built as it plays: its roads as a lane graph, its places where the story looks for them.</summary>
public sealed class CityTests(CityTests.Fixture city) : IClassFixture<CityTests.Fixture>
{
    /// <summary>One city, woken once: its roads laid and its colliders in the physics world.</summary>
    public sealed class Fixture
    {
        public Fixture()
        {
            var content = new ModelContent();
            (World, Root) = content.Spawn("city/City");
            Network = Root.GetComponent<RoadNetwork>()!;
        }

        public World World { get; }
        public GameObject Root { get; }
        public RoadNetwork Network { get; }
    }

    private RoadGraph Graph => city.Network.Graph;

    [Fact]
    public void Every_lane_reaches_every_other()
    {
        var stranded = Graph.Stranded();
        Assert.True(stranded.Count == 0, "stranded: " + string.Join(", ", stranded.Take(8).Select(l => $"{l} on {Graph.Edges[l.Edge].Name}")));
    }

    [Fact]
    public void Lanes_keep_right_at_the_offsets_of_their_road()
    {
        foreach (var lane in Graph.Lanes)
        {
            var kind = Graph.Edges[lane.Edge].Kind;
            float[] offsets = kind == RoadKind.Main ? [2.75f, 6.25f] : [1.75f];
            Assert.Equal(offsets[lane.Index], lane.Offset);
            var from = Graph.Nodes[lane.From].Position;
            float side = Vector3.Dot(lane.Start - from, RoadGraphBuilder.RightOf(lane.Direction));
            Assert.True(MathF.Abs(side - lane.Offset) < 1e-3f, $"{lane} on {Graph.Edges[lane.Edge].Name} lies {side} m right of its centre line");
        }
    }

    [Fact]
    public void Signals_stand_where_main_roads_cross_on_the_grid()
    {
        float[] grid = [-900, -450, 0, 450, 900];
        var expected = (from x in grid from z in grid select ((int)x, (int)z))
            // The ring's two northern corners are bends, not crossings.
            .Where(p => p != (-900, 900) && p != (900, 900)).ToHashSet();
        var signalled = Graph.Nodes.Where(n => n.Signalled).Select(n => ((int)MathF.Round(n.Position.X), (int)MathF.Round(n.Position.Z))).ToHashSet();
        Assert.True(expected.SetEquals(signalled), $"signalled at {string.Join(" ", signalled.Except(expected))}, missing {string.Join(" ", expected.Except(signalled))}");
    }

    [Fact]
    public void No_lane_runs_into_anything_solid()
    {
        // The physics world's own answer, not the content check's geometry: a car-sized ball
        // rolled along every lane at body height touches no collider.
        var physics = city.World.Physics;
        var blocked = new List<string>();
        foreach (var lane in Graph.Lanes)
        {
            for (float s = 0; s <= lane.Length; s += 2f)
            {
                var p = city.Network.ToWorld(lane.PointAt(s)) + new Vector3(0, 0.95f, 0);
                var hits = physics.OverlapSphere(p, 0.85f);
                if (hits.Length == 0) continue;
                blocked.Add($"{Graph.Edges[lane.Edge].Name} at ({p.X:0}, {p.Z:0}): {hits[0].GameObject.Path}");
                break;
            }
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked.Take(10)));
    }

    [Fact]
    public void The_roads_are_laid_with_solid_kerbs_and_lamps()
    {
        var roads = city.Network.Built!;
        Assert.Equal(Graph.Edges.Count, roads.Transform.ChildCount);
        var kerbs = roads.GetComponentsInChildren<BoxCollider>();
        Assert.True(kerbs.Count >= Graph.Edges.Count, $"{kerbs.Count} kerb colliders for {Graph.Edges.Count} edges");
        // A car driving off the roadway meets the kerb: a ray along the ground from the centre of Main Blvd hits it at the kerb line.
        Assert.True(city.World.Physics.Raycast(new Vector3(100, 0.07f, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(8f, hit.Point.Z, 1);
        // Every 40 m along the main roads, every 50 m along the side streets, alternating sides.
        int lamps = roads.Transform.Children.Sum(edge => edge.Children.Count(c => c.GameObject.Name.StartsWith("Lamp", StringComparison.Ordinal)));
        Assert.InRange(lamps, 400, 900);
    }

    [Fact]
    public void The_flyover_camera_follows_the_roads_through_junctions()
    {
        var world = ModelContent.NewWorld();
        var root = new ModelContent().Library.Instantiate(world, "city/City");
        var network = root.GetComponent<RoadNetwork>()!;
        var cam = world.CreateObject("Camera");
        var fly = cam.AddComponent<RoadFlyover>();
        fly.network = network;
        fly.start = new Vector3(-6, 0, 420);
        fly.speed = 20f;
        fly.height = 7f;
        var edges = new HashSet<int>();
        var last = Vector3.Zero;
        float travelled = 0f;
        for (int second = 0; second < 40; second++)
        {
            ModelContent.Run(world, 1f);
            var p = cam.Transform.Position;
            Assert.Equal(7f, p.Y, 3);
            var lane = network.Graph.NearestLane(p, out float off)!;
            // On a lane, or crossing a junction between two of them.
            Assert.True(off < 9f, $"at ({p.X:0}, {p.Z:0}) the camera is {off:0.0} m from the nearest lane");
            edges.Add(network.Graph.Lanes[fly.CurrentLane].Edge);
            if (second > 0) travelled += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.X, 0, last.Z));
            last = p;
        }
        Assert.True(travelled > 39 * 20f * 0.85f, $"flew only {travelled:0} m in 39 s");
        Assert.True(edges.Count >= 3, $"stayed on {edges.Count} edges");
    }

    public static TheoryData<string, float, float, float> Places() => new()
    {
        // path, x, z, tolerance (m) — the city plan's coordinates
        { "Prison/MainGate", -700, 500, 0.5f },
        { "Prison/Yard", -700, 540, 0.5f },
        { "Prison/CellBlock/Wing2", -720, 615, 0.5f },
        { "Prison/ShowerAnnex", -798, 620, 0.5f },
        { "Prison/MainGatecollider", -612, 665, 0.5f },
        { "Bank/bankdoors/DoorL", -24.5f, 39, 0.5f },
        { "Bank/bankinterior/vault", -70, 70, 0.5f },
        { "Bank/FrontKerb", -9.5f, 40, 0.1f },
        { "Bank/SideKerb", -36, 9.5f, 0.1f },
        { "CarPark/CarLift", -246.5f, -560, 0.1f },
        { "CarPark/Roof", -290, -580, 0.5f },
        { "Eastside/AtmCorner/ATM", 240, -462.6f, 0.5f },
        { "Eastside/Florist/Shop", 180, 244, 5f },
        { "Eastside/Diner/Hall", -200, -243, 5f },
        { "Museum/museuminterior/HallB/diamondcase", 164, 678, 0.5f },
        { "Suburb/Villa/housedoors/FrontDoor", 600, 703.8f, 0.5f },
        { "Suburb/Kennel", 540, 735, 0.1f },
        { "Suburb/Home", 780, 640, 0.1f },
        { "Suburb/HerHouse", 727, 825, 0.1f },
        { "Westside/Hideout/Shed", -580, -120, 0.1f },
        { "Westside/LockUps/Bay5", -691.9f, 72, 0.5f },
        { "Harbour/W1/Hall", -720, -1030, 0.1f },
        { "Harbour/Roadblock", -1220, -900, 0.1f },
        { "Lab/Reception", 675, -510, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Story_places_stand_where_the_plan_puts_them(string path, float x, float z, float tolerance)
    {
        var t = city.Root.Transform.Find(path);
        Assert.True(t is not null, $"no {path} under the city");
        var p = t!.Position;
        Assert.True(MathF.Abs(p.X - x) <= tolerance && MathF.Abs(p.Z - z) <= tolerance, $"{path} at ({p.X}, {p.Z}), plan says ({x}, {z})");
    }

    [Theory]
    [InlineData(-9.5f, 40f, 0f)]   // the bank's front lay-by on Central Ave
    [InlineData(-36f, 9.5f, 0f)]   // the bank's side lay-by on Main Blvd
    [InlineData(-9.5f, 70f, 0.15f)] // Central Ave's pavement past the bay
    [InlineData(-60f, 9.5f, 0.15f)] // Main Blvd's pavement past the bay
    public void Story_cars_park_in_lay_bys_level_with_the_road(float x, float z, float ground)
    {
        Assert.True(city.World.Physics.Raycast(new Vector3(x, 3, z), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(ground, hit.Point.Y, 2);
    }

    [Fact]
    public void The_car_park_roof_carries_a_car_at_16_m_and_the_prison_gate_is_shut()
    {
        var physics = city.World.Physics;
        Assert.True(physics.Raycast(new Vector3(-258, 30, -560), -Vector3.UnitY, out var roof, 40f));
        Assert.Equal(16f, roof.Point.Y, 1);
        // The ramps meet their landings: the ground under a car never drops by more than a kerb on the way up.
        float last = 0f;
        var path = new List<Vector3>();
        for (float z = -612; z <= -548; z += 2) path.Add(new Vector3(-340, 0, z));
        for (float z = -548; z >= -612; z -= 2) path.Add(new Vector3(-349, 0, z));
        foreach (var p in path)
        {
            // A wheel's ray: from a little above where the car is now.
            Assert.True(physics.Raycast(p + new Vector3(0, last + 2.5f, 0), -Vector3.UnitY, out var under, 5f), $"nothing under ({p.X}, {p.Z})");
            Assert.True(under.Point.Y >= last - 0.3f, $"the way up drops from {last:0.0} to {under.Point.Y:0.0} m at ({p.X}, {p.Z})");
            last = under.Point.Y;
        }
        Assert.Equal(16f, last, 0);
        // Through the gateway at body height: the shut gate stops a car.
        Assert.True(physics.Raycast(new Vector3(-700, 1, 480), Vector3.UnitZ, out var gate, 40f));
        Assert.Equal("MainGate", gate.Collider.GameObject.Name);
    }
}
