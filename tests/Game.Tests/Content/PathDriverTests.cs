/*
 * Runs the path driver on a car, on bare objects and on a group of cars, stepping a world at 60
 * frames a second. Each test sets the driver's fields first, then steps the world and reads
 * position, speed and arrival back. The content fixture is shared by the tests of the class, while
 * each test gets a new world, so nothing moves over from one to the next.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Content;

public class PathDriverTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// The routes go from no turn at all to a near reversal, with speed and turn rate varied too.
    /// The name only serves the failure messages.
    /// </summary>
    public static TheoryData<string, Vector3[], float, float> Routes() => new()
    {
        // name, waypoints, speed, turn rate
        { "straight", [new(0, 0, 20)], 10f, 110f },
        { "bend", [new(0, 0, 12), new(15, 0, 14), new(20, 0, 30)], 12f, 90f },
        { "hairpin", [new(0, 0, 10), new(4, 0, 12), new(6, 0, 2)], 14f, 80f },
        { "walk with a corner", [new(0, 0, 3), new(-2, 0, 4), new(-3, 0, 1)], 1.4f, 200f },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_car_follows_the_path_to_its_end_stops_and_says_so_once(string route, Vector3[] waypoints, float speed, float turnRate)
    {
        var (world, car) = content.Spawn("cars/Sedan");
        var rig = car.GetComponent<CarRig>()!;
        var driver = car.AddComponent<PathDriver>();
        driver.waypoints = waypoints;
        driver.speed = speed;
        driver.turnRate = turnRate;
        int arrived = 0;
        driver.onArrived.AddListener(() => arrived++);
        float topSpeed = 0f, topRoll = 0f;
        // Stops at the first arrival, or after 2400 frames (40 s), so a car that circles a
        // waypoint fails the test instead of hanging it.
        for (int i = 0; i < 60 * 40 && arrived == 0; i++)
        {
            world.Step(ModelContent.Frame);
            // Peaks are kept during the drive because the speed is back at zero by the time the
            // asserts run.
            topSpeed = MathF.Max(topSpeed, rig.speed);
            topRoll = MathF.Max(topRoll, rig.RollAngle);
        }
        Assert.True(arrived == 1, $"{route}: never arrived; stuck at {car.Transform.Position} after {driver.Progress:0.0} of {driver.PathLength:0.0} m");
        // One more second after arriving would reveal a second arrival event or a car that keeps
        // rolling.
        ModelContent.Run(world, 1f);
        Assert.Equal(1, arrived);
        Assert.True(Vector3.Distance(car.Transform.Position, waypoints[^1]) < 0.6f, $"{route}: stopped at {car.Transform.Position}, not at {waypoints[^1]}");
        Assert.Equal(0f, rig.speed);
        // At speed 10 the peak must lie between 5 and 10.001: a short or winding route may keep
        // the car below full speed, but it may not exceed it beyond rounding.
        Assert.InRange(topSpeed, speed * 0.5f, speed + 1e-3f);
        Assert.True(topRoll > 0f, "the wheels turned while driving");
        Assert.False(driver.IsDriving);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_looping_path_goes_round_without_ever_arriving()
    {
        var world = ModelContent.NewWorld();
        var go = world.CreateObject("Walker");
        var driver = go.AddComponent<PathDriver>();
        driver.waypoints = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];
        driver.loop = true;
        driver.speed = 6f;
        driver.turnRate = 180f;
        int arrived = 0;
        driver.onArrived.AddListener(() => arrived++);
        float maxX = 0f, minXAfterTurn = float.MaxValue;
        // Twenty seconds at 6 m/s is at most 120 m, up to three laps of the 40 m square.
        for (int i = 0; i < 60 * 20; i++)
        {
            world.Step(ModelContent.Frame);
            var p = go.Transform.Position;
            maxX = MathF.Max(maxX, p.X);
            // Sampling starts after 12 s, since the walker begins at X = 0 and earlier samples
            // would pass without any return. The remaining 8 s cover up to 48 m, more than one
            // lap.
            if (i > 60 * 12) minXAfterTurn = MathF.Min(minXAfterTurn, p.X);
        }
        Assert.Equal(0, arrived);
        Assert.True(driver.IsDriving);
        Assert.True(maxX > 8f, "it reached the far side");
        Assert.True(minXAfterTurn < 3f, "and came back round to the start side");
    }

    [Fact]
    public void A_sliding_mover_keeps_its_heading_and_a_lone_waypoint_is_a_trip_from_where_it_stands()
    {
        var world = ModelContent.NewWorld();
        var gate = world.CreateObject("Gate");
        gate.Transform.Position = new Vector3(-3, 0, 0);
        var driver = gate.AddComponent<PathDriver>();
        driver.waypoints = [new(3, 0, 0)];
        driver.faceDirection = false;
        driver.speed = 2f;
        driver.startDelay = 0.5f;
        // 0.45 s is 27 frames, just short of the 0.5 s delay (30 frames), so the gate must not
        // have moved yet.
        ModelContent.Run(world, 0.45f);
        Assert.Equal(-3f, gate.Transform.Position.X, 3);
        // The trip from -3 to 3 is 6 m, about 3 s at full speed; 6 s leaves room for the rest of
        // the delay and for slower stretches.
        ModelContent.Run(world, 6f);
        Assert.True(driver.HasArrived);
        Assert.True(MathF.Abs(gate.Transform.Position.X - 3f) < 0.2f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, gate.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void A_driver_on_a_group_drives_every_car_rig_under_it_shown_or_not()
    {
        var world = ModelContent.NewWorld();
        var group = world.CreateObject("Group");
        var shown = content.Library.Instantiate(world, "cars/Hatchback", group.Transform);
        var hidden = content.Library.Instantiate(world, "cars/Muscle", group.Transform);
        hidden.SetActive(false);
        var driver = group.AddComponent<PathDriver>();
        driver.waypoints = [new(0, 0, 30)];
        // With automatic start off, the step below runs the first frame without driving, and Begin
        // then starts the trip explicitly.
        driver.autoStart = false;
        world.Step(ModelContent.Frame);
        driver.Begin();
        ModelContent.Run(world, 1.5f);
        Assert.True(group.Transform.Position.Z > 2f);
        Assert.True(shown.GetComponent<CarRig>()!.speed > 1f);
        // Compared for exact equality: the inactive car must get the same speed as the visible
        // one, not merely some speed.
        Assert.Equal(shown.GetComponent<CarRig>()!.speed, hidden.GetComponent<CarRig>()!.speed);
    }
}
