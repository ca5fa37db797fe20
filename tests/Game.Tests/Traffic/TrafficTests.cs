/*
 * Runs a TrafficSystem step by step and checks its cars against each other, the signals, the
 * player and physical blows. Tests of dense traffic or long journeys use the fixture's shared city
 * and remove their objects in a finally block; the rest build a new world with a bare crossing.
 * The usual path is AddTraffic, then Place to put a car at an exact spot on a lane, then a timed
 * run and a look at the car's lane, speed and state. SignalClock is moved by hand where a test
 * needs a light to start at a known phase.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Tests.Traffic;

/// <summary>Traffic driving the lanes: spacing, junctions, the player, respawning, switching off and being thrown.</summary>
public sealed class TrafficTests(TrafficTests.Fixture city) : IClassFixture<TrafficTests.Fixture>
{
    private const float Frame = ModelContent.Frame;

    /// <summary>The real city, woken once; each test adds its own traffic to it and removes it again.</summary>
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

    private static readonly string[] Templates = ["cars/Sedan", "cars/Hatchback", "cars/Pickup", "cars/Suv", "cars/Muscle"];

    /// <summary>
    /// Fills in the component while its object is inactive and lets setup override the values last,
    /// because the system should wake with its final settings. One frame then runs, so the returned
    /// system already has its Cars and Graph for the test to use.
    /// </summary>
    private TrafficSystem AddTraffic(World world, RoadNetwork network, int count, Transform? player, Action<TrafficSystem>? setup = null)
    {
        var go = world.CreateObject("Traffic");
        go.SetActive(false);
        var t = go.AddComponent<TrafficSystem>();
        t.network = network;
        t.cars = Templates.Select(n => city.Content.Library.Prototype(world, n)).ToArray();
        t.carCount = count;
        t.player = player;
        setup?.Invoke(t);
        go.SetActive(true);
        world.Step(Frame);
        return t;
    }

    /// <summary>A crossing of two 600-m main roads at the origin, signalled, as data only.</summary>
    private static RoadNetwork Crossing(World world)
    {
        // The network must be inactive until its roads are in place. Switching geometry off leaves
        // a lane graph with no ground, so a test that throws cars has to add its own.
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

    private static GameObject Standing(World world, Vector3 at, float headingDegrees = 0f)
    {
        var go = world.CreateObject("Player");
        go.Transform.Position = at;
        // A heading of 0 faces +Z (north) and 90 faces +X (east), the same convention as
        // ApproachLane.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);
        return go;
    }

    /// <summary>
    /// Tells whether two cars, taken as length by width rectangles on the ground, overlap. One axis
    /// on which their shadows are apart is enough to return false. Rectangles that exactly touch
    /// count as overlapping, since the comparison is strict.
    /// </summary>
    private static bool Overlap(TrafficCar a, TrafficCar b, float length, float width)
    {
        // Separating axes of two ground rectangles.
        Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var pa = Flat(a.Transform.Position);
        var pb = Flat(b.Transform.Position);
        // Dropping the height shortens a tilted forward vector, so it is normalised again before
        // serving as an axis.
        var fa = Vector2.Normalize(Flat(a.Transform.Forward));
        var fb = Vector2.Normalize(Flat(b.Transform.Forward));
        // For two rectangles the four side directions are enough: if none of them separates the
        // pair, nothing does.
        Vector2[] axes = [fa, new(-fa.Y, fa.X), fb, new(-fb.Y, fb.X)];
        foreach (var axis in axes)
        {
            // Half the length of a rectangle's shadow on the axis. With 4.6 by 1.9 m cars at right
            // angles and the axis along the first, the reaches are 2.3 and 0.95, so centres more
            // than 3.25 m apart on that axis are clear.
            float Reach(Vector2 f) => MathF.Abs(Vector2.Dot(f, axis)) * length * 0.5f + MathF.Abs(Vector2.Dot(new Vector2(-f.Y, f.X), axis)) * width * 0.5f;
            if (MathF.Abs(Vector2.Dot(pb - pa, axis)) > Reach(fa) + Reach(fb)) return false;
        }
        return true;
    }

    [Fact]
    public void A_minute_of_city_traffic_never_overlaps_and_keeps_its_gaps()
    {
        var world = city.World;
        var player = Standing(world, new Vector3(-60, 0, 60));
        var traffic = AddTraffic(world, city.Network, 40, player.Transform, t => t.spawnRadius = 260f);
        try
        {
            var g = traffic.Graph!;
            var lastLane = traffic.Cars.Select(c => c.CurrentLane).ToArray();
            int laneChanges = 0;
            float travelled = 0f;
            var previous = traffic.Cars.Select(c => c.Transform.Position).ToArray();
            for (int frame = 0; frame < 60 * 60; frame++)
            {
                world.Step(Frame);
                // The list is rebuilt each frame because cars can leave the road or be switched
                // off, and those do not take part in the spacing rules.
                var cars = traffic.Cars.Where(c => c.OnRoad && c.GameObject.ActiveInHierarchy).ToList();
                for (int i = 0; i < cars.Count; i++)
                    for (int j = i + 1; j < cars.Count; j++)
                        Assert.False(Overlap(cars[i], cars[j], 4.6f, 1.9f),
                            $"at {frame * Frame:0.00} s {cars[i].Name} (lane {cars[i].CurrentLane}) and {cars[j].Name} (lane {cars[j].CurrentLane}) overlap at {cars[i].Transform.Position}");
                foreach (var lane in g.Lanes)
                {
                    // CarsOn is expected to list cars from the front of the lane backwards, so
                    // on[k - 1] is the car ahead. A wrong order makes the gap negative and fails
                    // the check as well.
                    var on = traffic.CarsOn(lane.Id);
                    for (int k = 1; k < on.Count; k++)
                        Assert.True(on[k - 1].DistanceAlong - on[k].DistanceAlong - traffic.carLength >= traffic.standstillGap - 0.05f,
                            $"at {frame * Frame:0.00} s {on[k].Name} is {on[k - 1].DistanceAlong - on[k].DistanceAlong - traffic.carLength:0.00} m behind {on[k - 1].Name}");
                }
                for (int i = 0; i < traffic.Cars.Count; i++)
                {
                    var c = traffic.Cars[i];
                    float step = Vector3.Distance(previous[i], c.Transform.Position);
                    // A step of 2 m in one frame is far beyond driving speed, so larger jumps are
                    // taken as respawns and left out of the distance.
                    if (step < 2f) travelled += step;
                    previous[i] = c.Transform.Position;
                    // Counts a change only between two real lanes; a negative lane before or after
                    // is ignored.
                    if (c.CurrentLane != lastLane[i] && c.CurrentLane >= 0 && lastLane[i] >= 0) laneChanges++;
                    lastLane[i] = c.CurrentLane;
                }
            }
            // Not a jam: the cars drove on average a good way and through many junctions.
            Assert.True(travelled / traffic.Cars.Count > 250f, $"cars drove {travelled / traffic.Cars.Count:0} m each on average in a minute");
            Assert.True(laneChanges > 80, $"only {laneChanges} lanes entered in a minute");
        }
        finally
        {
            // The shared city must not keep this traffic, whether the test passed or threw, or the
            // next test would drive among its cars.
            world.Destroy(traffic.GameObject);
            world.Destroy(player);
            world.Step(Frame);
        }
    }

    public static TheoryData<string, float> Approaches => new()
    {
        // Heading (degrees, 0 north) of the approach to the crossing.
        { "from the south", 0f },
        { "from the west", 90f },
        { "from the north", 180f },
    };

    /// <summary>
    /// Finds the outer lane that leads into the crossing with the given direction of travel.
    /// Heading 90 gives the direction (1, 0, 0), a car driving east and so coming from the west.
    /// Single requires exactly one junction and one such lane.
    /// </summary>
    private static RoadLane ApproachLane(RoadGraph g, float heading)
    {
        var dir = new Vector3(MathF.Sin(heading * MathUtil.Deg2Rad), 0, MathF.Cos(heading * MathUtil.Deg2Rad));
        var centre = g.Nodes.Single(n => n.IsJunction);
        return g.Lanes.Single(l => l.To == centre.Id && l.Index == 1 && Vector3.Dot(l.Direction, dir) > 0.99f);
    }

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_car_waits_at_red_and_goes_on_green(string approach, float heading)
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        var traffic = AddTraffic(world, network, 1, null, t => { t.greenSeconds = 10f; t.clearSeconds = 2f; });
        var g = traffic.Graph!;
        var lane = ApproachLane(g, heading);
        var car = traffic.Cars[0];
        // Run the clock to the first moment this approach shows red, with a whole red phase ahead.
        traffic.SignalClock = 0f;
        while (!traffic.SignalGreen(lane.To, lane.Direction)) traffic.SignalClock += 0.05f;
        while (traffic.SignalGreen(lane.To, lane.Direction)) traffic.SignalClock += 0.05f;
        // At 10 m/s the car needs about 7 s for the 70 m, so it meets the light well inside the 11
        // s run and still has time to come to rest.
        traffic.Place(car, lane.Id, lane.Length - 70f, 10f);
        ModelContent.Run(world, 11f);
        // Guards the test itself: had the light turned green during the run, a car past the line
        // would prove nothing.
        Assert.False(traffic.SignalGreen(lane.To, lane.Direction), $"{approach}: the test's red ended too soon");
        // DistanceAlong marks the middle of the car, so half its length is taken off to get the
        // space between front bumper and stop line.
        float front = lane.Length - car.DistanceAlong - traffic.carLength * 0.5f;
        Assert.True(car.CurrentLane == lane.Id && !car.InJunction, $"{approach}: the car went through the red");
        // The car must stand close to the line as well as stand still; stopping far back would
        // fail the upper bound. The small negative limit allows for rounding.
        Assert.True(car.Speed < 0.01f && front >= -0.01f && front < traffic.standstillGap + 0.5f, $"{approach}: at red the car stands {front:0.00} m before the stop line at {car.Speed:0.00} m/s");
        while (!traffic.SignalGreen(lane.To, lane.Direction)) world.Step(Frame);
        ModelContent.Run(world, 8f);
        Assert.True(car.CurrentLane != lane.Id, $"{approach}: on green the car still waits ({car.Speed:0.0} m/s)");
    }

    [Fact]
    public void A_follower_stops_behind_a_car_stopped_at_the_light()
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        // A green of 30 s for the other road keeps this approach red throughout the 15 s run.
        var traffic = AddTraffic(world, network, 2, null, t => { t.greenSeconds = 30f; t.clearSeconds = 2f; });
        var g = traffic.Graph!;
        var lane = ApproachLane(g, 0f);
        while (!traffic.SignalGreen(lane.To, lane.Direction)) traffic.SignalClock += 0.05f;
        while (traffic.SignalGreen(lane.To, lane.Direction)) traffic.SignalClock += 0.05f;
        var (leader, follower) = (traffic.Cars[0], traffic.Cars[1]);
        traffic.Place(leader, lane.Id, lane.Length - 20f, 0f);
        // The follower starts 130 m behind at 13 m/s, about 10 s of driving, so it has to brake
        // for a leader that is already slow or standing.
        traffic.Place(follower, lane.Id, lane.Length - 150f, 13f);
        ModelContent.Run(world, 15f);
        float gap = leader.DistanceAlong - follower.DistanceAlong - traffic.carLength;
        Assert.True(leader.Speed < 0.01f && follower.Speed < 0.01f, $"speeds {leader.Speed:0.00} and {follower.Speed:0.00} m/s");
        Assert.InRange(gap, traffic.standstillGap - 0.05f, traffic.standstillGap + 1.5f);
    }

    [Fact]
    public void A_car_brakes_for_the_player_standing_in_its_lane_and_drives_on_when_he_leaves()
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        // The lane comes from the network's own graph because the player has to stand on it before
        // the traffic is created.
        var lane0 = network.Graph.Lanes.First(l => l.Direction.Z > 0.99f && l.Index == 1 && l.Start.Z < 0);
        var player = Standing(world, lane0.PointAt(lane0.Length - 80f), 180f);
        // The large radius keeps the car from being taken away for its distance to the player
        // while it drives up.
        var traffic = AddTraffic(world, network, 1, player.Transform, t => t.despawnRadius = 1000f);
        var car = traffic.Cars[0];
        // This puts the car 120 m short of the player, 10 s away at 12 m/s, which leaves time
        // within the 15 s run to brake to a stop.
        traffic.Place(car, lane0.Id, lane0.Length - 200f, 12f);
        ModelContent.Run(world, 15f);
        float ahead = Vector3.Dot(player.Transform.Position - car.Transform.Position, lane0.Direction);
        Assert.True(car.Speed < 0.01f, $"the car still moves at {car.Speed:0.00} m/s");
        // Measured from the middle of the car, so the lower bound means at least half a metre
        // between bumper and player. The upper bound rejects a car that gave up much too early.
        Assert.InRange(ahead, traffic.carLength * 0.5f + 0.5f, 8f);
        player.Transform.Position += new Vector3(20f, 0, 0);
        ModelContent.Run(world, 3f);
        Assert.True(car.Speed > 2f, "the car stays put after the player stepped aside");
    }

    [Fact]
    public void Cars_left_behind_come_back_out_of_the_players_sight()
    {
        var world = city.World;
        var player = Standing(world, new Vector3(-60, 0, 60));
        var traffic = AddTraffic(world, city.Network, 25, player.Transform);
        try
        {
            ModelContent.Run(world, 2f);
            // The player jumps across the city, facing east.
            player.Transform.Position = new Vector3(440, 0, -240);
            // A quarter turn about Y takes forward from +Z to +X, the axis used for the view angle
            // below.
            player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            var last = traffic.Cars.Select(c => c.Transform.Position).ToArray();
            int respawns = 0;
            for (int frame = 0; frame < 6 * 60; frame++)
            {
                world.Step(Frame);
                for (int i = 0; i < traffic.Cars.Count; i++)
                {
                    var c = traffic.Cars[i];
                    var p = c.Transform.Position;
                    // No car drives 30 m in a frame, so a jump this long is a respawn. Cars that
                    // are switched off are not judged, but their position is still recorded.
                    if (Vector3.Distance(p, last[i]) > 30f && c.GameObject.ActiveSelf)
                    {
                        respawns++;
                        var rel = p - player.Transform.Position;
                        rel.Y = 0;
                        float d = rel.Length();
                        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(rel / d, Vector3.UnitX), -1f, 1f)) * MathUtil.Rad2Deg;
                        // A car may never appear nearer than hiddenDistance, and short of
                        // sightDistance only outside half the view angle. Past sightDistance the
                        // direction no longer matters.
                        Assert.True(d >= traffic.hiddenDistance && (d >= traffic.sightDistance || angle > traffic.viewAngle * 0.5f),
                            $"{c.Name} appeared {d:0} m away, {angle:0}° off the player's view");
                        Assert.True(d <= traffic.spawnRadius + 1f, $"{c.Name} appeared {d:0} m away");
                    }
                    last[i] = p;
                }
            }
            // This counts appearances, so a car that is moved twice counts twice.
            Assert.True(respawns >= 20, $"only {respawns} cars followed the player");
            // By the end no active car may still be near the old position, or it was never
            // collected.
            Assert.All(traffic.Cars.Where(c => c.GameObject.ActiveSelf),
                c => Assert.True(Vector3.Distance(c.Transform.Position, player.Transform.Position) <= traffic.despawnRadius, $"{c.Name} stayed behind"));
        }
        finally
        {
            world.Destroy(traffic.GameObject);
            world.Destroy(player);
            world.Step(Frame);
        }
    }

    [Fact]
    public void Switching_the_traffic_root_off_stops_and_hides_every_car_and_on_again_drives_on()
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        var traffic = AddTraffic(world, network, 6, null, t => t.spawnRadius = 250f);
        ModelContent.Run(world, 1f);
        traffic.GameObject.SetActive(false);
        var frozen = traffic.Cars.Select(c => c.Transform.Position).ToArray();
        ModelContent.Run(world, 2f);
        // ActiveInHierarchy is read because switching off the root hides the cars through their
        // parent, whatever their own flag says.
        Assert.All(traffic.Cars, c => Assert.False(c.GameObject.ActiveInHierarchy, $"{c.Name} still shows"));
        // Positions are compared exactly: while the root is off, cars must not creep at all.
        Assert.Equal(frozen, traffic.Cars.Select(c => c.Transform.Position).ToArray());
        traffic.GameObject.SetActive(true);
        ModelContent.Run(world, 2f);
        // One car that moved 5 m is enough, since others may rightly be waiting at a red light.
        Assert.Contains(Enumerable.Range(0, traffic.Cars.Count), i => Vector3.Distance(traffic.Cars[i].Transform.Position, frozen[i]) > 5f);
    }

    [Fact]
    public void A_hard_hit_throws_the_car_and_the_system_takes_it_back_later()
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The slab is 1 m thick and centred at -0.5, so its top is at height 0, level with the
        // roads. It holds up the car once the car is no longer kinematic.
        ground.AddComponent<BoxCollider>().size = new Vector3(800, 1, 800);
        // Zero hidden and sight distances let the car be put back anywhere, and 3 s is the knocked
        // time that the later waits are measured against.
        var traffic = AddTraffic(world, network, 1, null, t => { t.knockedSeconds = 3f; t.hiddenDistance = 0f; t.sightDistance = 0f; t.physicsRadius = 1000f; });
        var car = traffic.Cars[0];
        var lane = network.Graph.Lanes.First(l => l.Direction.Z > 0.99f && l.Start.Z < 0);
        traffic.Place(car, lane.Id, 100f, 0f);
        traffic.player = null;
        ModelContent.Run(world, 0.2f);
        Assert.Equal(TrafficCar.ParentTag, car.GameObject.Tag);
        Assert.Equal(TrafficCar.DetectorTag, car.Detector!.Tag);
        // Fixes the depth of the detector at three levels below the car's root, the same climb
        // that the wreck test makes to switch a car off.
        Assert.Same(car.Transform, car.Detector.Transform.Parent!.Parent!.Parent);

        // A heavy box from the side at 20 m/s.
        var ram = world.CreateObject("Ram");
        // The ram starts 6 m to the west, and its front face 5 m away. At 20 m/s it strikes within
        // the first quarter of a second, and without gravity it stays level on the way.
        ram.Transform.Position = car.Transform.Position + new Vector3(-6f, 0.9f, 0f);
        ram.AddComponent<BoxCollider>().size = new Vector3(2, 1.4f, 4);
        var body = ram.AddComponent<Rigidbody>();
        body.mass = 1500f;
        body.useGravity = false;
        body.velocity = new Vector3(20f, 0, 0);
        var hitAt = car.Transform.Position;
        ModelContent.Run(world, 1f);
        Assert.True(car.IsKnocked, "the car was not thrown");
        Assert.False(car.Body!.isKinematic);
        // The lane runs north, so driving leaves x unchanged and any gain in x comes from the
        // blow.
        Assert.True(car.Transform.Position.X - hitAt.X > 2f, $"the car moved only {car.Transform.Position.X - hitAt.X:0.0} m along the blow");
        world.Destroy(ram);
        // Together with the second already run this makes 4 s, longer than the 3 s knocked time.
        ModelContent.Run(world, 3f);
        Assert.False(car.IsKnocked, "the system did not take the car back");
        // Back under the system's control means both things: a kinematic body again, and a place
        // on the road.
        Assert.True(car.Body.isKinematic && car.OnRoad);
    }

    [Fact]
    public void A_car_switched_off_by_its_wreck_frees_its_lane_and_comes_back_elsewhere_out_of_sight()
    {
        var world = ModelContent.NewWorld();
        var network = Crossing(world);
        var player = Standing(world, new Vector3(-20, 0, -20));
        // A long green for the other road keeps both cars waiting at red. The wide despawn radius
        // rules out distance as a reason for taking a car away, and the nonzero hidden and sight
        // distances give the final check something to test.
        var traffic = AddTraffic(world, network, 2, player.Transform, t => { t.hiddenDistance = 30f; t.sightDistance = 60f; t.despawnRadius = 1000f; t.spawnRadius = 290f; t.greenSeconds = 30f; t.clearSeconds = 2f; });
        var lane = ApproachLane(traffic.Graph!, 0f);
        // Both wait at a long red.
        while (!traffic.SignalGreen(lane.To, lane.Direction)) traffic.SignalClock += 0.05f;
        while (traffic.SignalGreen(lane.To, lane.Direction)) traffic.SignalClock += 0.05f;
        var (wreck, follower) = (traffic.Cars[0], traffic.Cars[1]);
        traffic.Place(wreck, lane.Id, lane.Length - traffic.carLength * 0.5f, 0f);
        // The wreck's bumper is exactly at the stop line and the follower's exactly standstillGap
        // behind the wreck, so neither has any reason to move yet.
        traffic.Place(follower, lane.Id, lane.Length - traffic.carLength * 1.5f - traffic.standstillGap, 0f);
        ModelContent.Run(world, 1f);
        float waiting = follower.DistanceAlong;
        // The damage code switches off the car's root, three levels above its detector.
        Assert.True(follower.Speed < 0.01f, "the follower drives into the car ahead");
        wreck.Detector!.Transform.Parent!.Parent!.Parent!.GameObject.SetActive(false);
        ModelContent.Run(world, 0.5f);
        // The place in the lane must be given up soon after the switch-off, before the follower
        // can be expected to move.
        Assert.DoesNotContain(wreck, traffic.CarsOn(lane.Id));
        ModelContent.Run(world, 4.5f);
        // Either result shows the lane was freed: the follower moved up into the empty space, or
        // it has already left the lane.
        Assert.True(follower.DistanceAlong > waiting + 5f || follower.CurrentLane != lane.Id, "the follower still waits behind the switched-off car");
        wreck.GameObject.SetActive(true);
        world.Step(Frame);
        // A single frame has to be enough, so the car is put back on a lane as soon as it is
        // active again and does not linger at the spot where it was wrecked.
        Assert.True(wreck.OnRoad, "the car did not come back onto the roads");
        Assert.False(traffic.InSight(wreck.Transform.Position), $"the car came back in sight at {wreck.Transform.Position}");
    }
}
