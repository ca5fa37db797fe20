/*
 * Drives a PedestrianSystem frame by frame and checks where its walkers go, how they dodge a car
 * and what happens once one is hit. The long crowd tests share the fixture's spawned city and must
 * remove their own objects afterwards, while the car tests build a new world holding a bare
 * crossing. In both cases AddPeople makes the system and runs one frame, and the test then moves a
 * player or car transform by hand, steps the world and reads walker positions and flags. The
 * system's player transform is what the walkers react to, so in the car tests the car is passed in
 * that role.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Tests.Traffic;

/// <summary>Walkers on the pavements: where they walk, getting out of a car's way, and being knocked over.</summary>
public sealed class PedestrianTests(PedestrianTests.Fixture city) : IClassFixture<PedestrianTests.Fixture>
{
    private const float Frame = ModelContent.Frame;

    /// <summary>
    /// Spawns the city once for the class, since xUnit builds a class fixture a single time and
    /// passes it to each test instance. Whatever a test leaves in World is therefore still there
    /// for the next one.
    /// </summary>
    public sealed class Fixture
    {
        public Fixture()
        {
            Content = new ModelContent();
            (World, Root) = Content.Spawn("city/City");
            Network = Root.GetComponent<RoadNetwork>()!;
        }

        public ModelContent Content { get; }
        public World World { get; }
        public GameObject Root { get; }
        public RoadNetwork Network { get; }
    }

    /// <summary>
    /// Builds the system on an inactive object so that its fields are filled in before
    /// SetActive(true) wakes it. The setup callback runs last and can override anything set here.
    /// Walker prototypes come from the fixture's library even when the world passed in is a
    /// different one.
    /// </summary>
    private PedestrianSystem AddPeople(World world, RoadNetwork network, int count, Transform? player, Action<PedestrianSystem>? setup = null)
    {
        var go = world.CreateObject("Pedestrians");
        go.SetActive(false);
        var p = go.AddComponent<PedestrianSystem>();
        p.network = network;
        p.people = [city.Content.Library.Prototype(world, "traffic/Walker"), city.Content.Library.Prototype(world, "traffic/WalkerCap")];
        p.count = count;
        p.player = player;
        setup?.Invoke(p);
        go.SetActive(true);
        // Callers read People and Pavements straight after this method returns, so one frame is
        // run first.
        world.Step(Frame);
        return p;
    }

    /// <summary>Ground distance from a point to each road's centre line, with the road's half width.</summary>
    private static IEnumerable<(float Distance, float Half, RoadKind Kind)> Roads(RoadNetwork n, Vector3 p)
    {
        var g = n.Graph;
        foreach (var e in g.Edges)
        {
            var a = g.Nodes[e.A].Position;
            var b = g.Nodes[e.B].Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            // Projects the point onto the edge and clamps to its ends. For an edge from (0, 0) to
            // (100, 0) and a point at (120, 5), t is 1.2, clamped to 1, and the distance is 20.6 m
            // to the end node, not 5 m to the endless line. The two nodes must differ on the
            // ground, or the division yields NaN.
            float t = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(ap, ab * t);
            yield return (d, (e.Kind == RoadKind.Main ? n.main.width : n.local.width) * 0.5f, e.Kind);
        }
    }

    [Fact]
    public void A_minute_of_walking_keeps_everyone_on_the_pavements_of_the_main_roads()
    {
        var world = city.World;
        var player = world.CreateObject("Player");
        player.Transform.Position = new Vector3(10, 0, 40);
        var people = AddPeople(world, city.Network, 30, player.Transform);
        try
        {
            var n = city.Network;
            var start = people.People.Select(p => p.Transform.Position).ToArray();
            var turns = new HashSet<(int, int)>();
            var last = people.People.Select(p => p.Pavement).ToArray();
            for (int frame = 0; frame < 60 * 60; frame++)
            {
                world.Step(Frame);
                // Positions are checked on every sixth frame, 600 samples out of 3600, because
                // each sample measures each walker against the whole edge list.
                if (frame % 6 != 0) continue;
                for (int i = 0; i < people.People.Count; i++)
                {
                    var p = people.People[i];
                    // Walkers that are switched off or not walking may be anywhere, so they are
                    // skipped, and their last pavement is kept until they walk again.
                    if (!p.Walking || !p.GameObject.ActiveSelf) continue;
                    var at = p.Transform.Position;
                    var roads = Roads(n, at).ToList();
                    var onRoad = roads.Where(r => r.Distance < r.Half).ToList();
                    // The message is built even when the assertion holds, so it needs
                    // FirstOrDefault: First would throw on the empty list that means success.
                    Assert.True(onRoad.Count == 0, $"{p.Name} walks on a roadway at ({at.X:0.0}, {at.Z:0.0}), {onRoad.FirstOrDefault().Distance:0.0} m from a centre line");
                    float nearestMain = roads.Where(r => r.Kind == RoadKind.Main).Min(r => r.Distance);
                    Assert.True(nearestMain <= n.main.width * 0.5f + n.main.pavement, $"{p.Name} at ({at.X:0.0}, {at.Z:0.0}) is {nearestMain:0.0} m from a main road: off the pavement");
                    // The set holds pairs of walker and pavement, so a walker going back and forth
                    // between two stretches adds at most those two pairs.
                    if (p.Pavement != last[i]) turns.Add((i, p.Pavement));
                    last[i] = p.Pavement;
                }
            }
            // This is the straight line from start to finish, not the path walked, so someone who
            // turned back counts for little.
            float walked = people.People.Zip(start, (p, s) => Vector3.Distance(p.Transform.Position, s)).Average();
            Assert.True(walked > 10f, $"the walkers moved {walked:0.0} m on average in a minute");
            Assert.True(turns.Count > 5, $"only {turns.Count} walkers went on to another stretch of pavement");
        }
        finally
        {
            // The city outlives this test, so the crowd and player are removed even when an
            // assertion throws, and one more frame runs before another test uses the world.
            world.Destroy(people.GameObject);
            world.Destroy(player);
            world.Step(Frame);
        }
    }

    /// <summary>
    /// Two 600 m roads that meet at the origin without a shared point in their lists. Like the
    /// systems, the network stays inactive until its roads are set.
    /// </summary>
    private static RoadNetwork Crossing(World world)
    {
        var go = world.CreateObject("Crossing");
        go.SetActive(false);
        var n = go.AddComponent<RoadNetwork>();
        n.buildGeometry = false;
        n.roads =
        [
            new RoadDef { name = "North Ave", points = [new Vector2(0, -300), new Vector2(0, 300)] },
            new RoadDef { name = "East St", points = [new Vector2(-300, 0), new Vector2(300, 0)] },
        ];
        go.SetActive(true);
        return n;
    }

    /// <summary>
    /// The last value is the sign of the expected sidestep along x. A car at 8.8 is nearer the road
    /// than the walker at 10, so he must move to larger x (+1); a car at 11.2 must push him to
    /// smaller x (-1).
    /// </summary>
    public static TheoryData<string, float, float> Paths => new()
    {
        // A car comes along the pavement this far from the road's centre line; the walker (at 10 m) must end up on the other side of it.
        { "a car on the kerb side: the walker steps back to the wall", 8.8f, +1f },
        { "a car on the wall side: the walker steps out towards the kerb", 11.2f, -1f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_walker_steps_out_of_the_way_of_a_car_coming_along_the_pavement(string what, float carLine, float side)
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        var car = world.CreateObject("Car");
        car.Transform.Position = new Vector3(carLine, 0, -160);
        var people = AddPeople(world, network, 1, car.Transform, s => s.walkSpeed = new Vector2(1.2f, 1.2f));
        var pavements = people.Pavements!;
        // The east pavement of North Ave, south of the crossing, walked north.
        int seg = Enumerable.Range(0, pavements.Segments.Count).Single(i => pavements.Segments[i].A.X > 9f && pavements.Segments[i].A.Z < 0 && pavements.Segments[i].Direction.Z > 0.99f);
        var walker = people.People[0];
        people.Place(walker, seg, 200f);
        // The car starts 40 m behind the walker. At 9 m/s against his 1.2 m/s it catches up in
        // about 5.1 s, inside the 8 s loop.
        car.Transform.Position = new Vector3(carLine, 0, walker.Transform.Position.Z - 40f);
        world.Step(Frame);
        float closest = float.PositiveInfinity, farthestAside = 0f;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            car.Transform.Position += new Vector3(0, 0, 9f * Frame);
            world.Step(Frame);
            var at = walker.Transform.Position;
            closest = MathF.Min(closest, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z)));
            // North Ave runs along x = 0, so x itself is the distance from the centre line, and
            // the range is exactly the width of the pavement.
            Assert.InRange(at.X, network.main.width * 0.5f, network.main.width * 0.5f + network.main.pavement);
            // Multiplying by side makes the right direction positive: at x 8.7 with side -1 the
            // value is 1.3. A step the wrong way is negative and never raises the maximum.
            farthestAside = MathF.Max(farthestAside, (at.X - 10f) * side);
        }
        // Without this check the ones below could pass merely because the car never reached him.
        Assert.True(car.Transform.Position.Z > walker.Transform.Position.Z + 5f, $"{what}: the car never passed the walker");
        Assert.False(walker.Fallen, $"{what}: the car ran the walker over");
        Assert.True(closest > people.hitDistance + 0.3f, $"{what}: the car passed {closest:0.00} m from the walker");
        Assert.True(farthestAside > 1f, $"{what}: the walker stepped only {farthestAside:0.00} m the right way");
    }

    [Fact]
    public void A_walker_hit_by_a_car_falls_over_and_is_taken_away_later()
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        var car = world.CreateObject("Car");
        // With both distances at 0, no place counts as too near or too visible for a walker to
        // return, and the short lie time keeps the test brief.
        var people = AddPeople(world, network, 1, car.Transform, s => { s.lieSeconds = 2f; s.hiddenDistance = 0f; s.sightDistance = 0f; });
        var pavements = people.Pavements!;
        // Single throws unless exactly one segment matches, so a change in how pavements are cut
        // shows up here. The x bound excludes the west pavement and the direction bound excludes
        // segments walked south.
        int seg = Enumerable.Range(0, pavements.Segments.Count).Single(i => pavements.Segments[i].A.X > 9f && pavements.Segments[i].A.Z < 0 && pavements.Segments[i].Direction.Z > 0.99f);
        var walker = people.People[0];
        people.Place(walker, seg, 200f);
        var at = walker.Transform.Position;
        car.Transform.Position = at - new Vector3(0, 0, 3f);
        world.Step(Frame);
        for (int frame = 0; frame < 30; frame++)
        {
            // Over 30 frames the car covers 7.5 m, from 3 m behind the walker to well past where
            // he stood.
            car.Transform.Position += new Vector3(0, 0, 15f * Frame);
            world.Step(Frame);
        }
        Assert.True(walker.Fallen, "a car drove through the walker and nothing happened");
        ModelContent.Run(world, 0.5f);
        // The dot product is 1 when upright and 0 when lying flat; below 0.2 means tipped by more
        // than about 78 degrees.
        float upright = Vector3.Dot(walker.Transform.Up, Vector3.UnitY);
        Assert.True(upright < 0.2f, $"the fallen walker still stands (up·y = {upright:0.00})");
        Assert.True(walker.Transform.Position.Z > at.Z + 0.5f, "the walker was not thrown along the blow");
        // The car is moved off so that it cannot strike the walker again while his lie time runs
        // out.
        car.Transform.Position = new Vector3(100, 0, 100);
        ModelContent.Run(world, 2.5f);
        Assert.False(walker.Fallen, "the fallen walker was never taken away");
    }

    [Fact]
    public void Walkers_left_behind_are_taken_away_and_appear_again_out_of_sight_around_the_player()
    {
        var world = city.World;
        var player = world.CreateObject("Player");
        player.Transform.Position = new Vector3(10, 0, 40);
        var people = AddPeople(world, city.Network, 30, player.Transform);
        try
        {
            ModelContent.Run(world, 1f);
            // Across the city, facing west.
            player.Transform.Position = new Vector3(-440, 0, -230);
            // A turn of -90 degrees about Y takes forward from +Z to -X, which is why the angle
            // below is measured against -UnitX.
            player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            var last = people.People.Select(p => p.Transform.Position).ToArray();
            int moved = 0;
            for (int frame = 0; frame < 120; frame++)
            {
                world.Step(Frame);
                for (int i = 0; i < people.People.Count; i++)
                {
                    var p = people.People[i];
                    var at = p.Transform.Position;
                    // Nobody walks 20 m in one frame, so such a jump means the walker was put down
                    // somewhere new.
                    if (Vector3.Distance(at, last[i]) > 20f && p.GameObject.ActiveSelf)
                    {
                        moved++;
                        var rel = at - player.Transform.Position;
                        rel.Y = 0;
                        float d = rel.Length();
                        // Rounding can push the dot product just beyond 1, where Acos returns NaN
                        // and the comparison below would fail.
                        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(rel / d, -Vector3.UnitX), -1f, 1f)) * MathUtil.Rad2Deg;
                        // Closer than hiddenDistance is never allowed. From there to sightDistance
                        // the spot must lie outside half the view angle, and beyond sightDistance
                        // any direction will do.
                        Assert.True(d >= people.hiddenDistance && (d >= people.sightDistance || angle > people.viewAngle * 0.5f), $"{p.Name} appeared {d:0} m away, {angle:0}° off the player's view");
                        Assert.True(d <= people.spawnRadius + 1f, $"{p.Name} appeared {d:0} m away");
                    }
                    last[i] = at;
                }
            }
            Assert.True(moved >= 20, $"only {moved} walkers followed the player");
        }
        finally
        {
            world.Destroy(people.GameObject);
            world.Destroy(player);
            world.Step(Frame);
        }
    }
}
