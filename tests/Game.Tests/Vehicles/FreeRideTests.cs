/*
 * Plays the Free Ride scene from the outside: a Scenario is started with a saved vehicle choice,
 * keys are held or tapped through it, and the resulting world is inspected. The longer tests are
 * split into named steps that share one running scenario, so a step depends on the keys, speed and
 * positions the step before it left behind. The ramming test drives up to speed, uses LaneAt to
 * find the lane ahead, places a traffic car there and then follows that same car through the hit,
 * the throw and the damage. ThrowFor is checked on its own with plain numbers, without a scene.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Game.Vehicles;
using Velmora.Kits.Cars;
using Velmora.Kits.Minimap;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>Free Ride played like a player would: the chosen car on Central Ave, the city living around it, a ram into traffic.</summary>
public class FreeRideTests
{
    private const string Scene = "Free Ride";
    /// <summary>
    /// Where the car is expected at the start, within 0.3 m. South is towards smaller Z, so
    /// distance driven south is StartPlace.Z minus the car's Z.
    /// </summary>
    private static readonly Vector3 StartPlace = new(-2.75f, 0f, 418f);

    /// <summary>
    /// Overrides the saved vehicle preference with a catalogue index before the scene starts. The
    /// number is formatted with the invariant culture so that the text does not depend on the
    /// machine's settings.
    /// </summary>
    private static Scenario Start(int vehicle = 0) => Scenario.Start(Scene, overrides: (PrefKeys.selectedvehicle, vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static CarController Car(Scenario s) => s.Get<CarController>("PlayerCar");

    /// <summary>
    /// One case per index in the catalogue, so a car added to CarCatalog is tested without touching
    /// this class.
    /// </summary>
    public static TheoryData<int> Garage()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CarCatalog.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Garage))]
    public void Starts_in_the_chosen_car_under_the_chase_camera_with_the_city_following_it_and_W_drives_down_the_avenue(int vehicle)
    {
        using var s = Start(vehicle);
        s.Step("the chosen car waits on Central Ave under the chase camera", () =>
        {
            s.Advance(1f);
            var car = Car(s);
            // The chosen index is proved by the mesh on the body: its name is built from the
            // catalogue entry's Shape, so a wrong car fails here even if it stands in the right
            // place.
            Assert.Equal($"car/{CarCatalog.Cars[vehicle].Shape}-body", car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.mesh!.Name);
            Assert.True(Vector3.Distance(car.Transform.Position, StartPlace) < 0.3f, $"at {car.Transform.Position}");
            Assert.Equal(4, car.GroundedWheels);
            Assert.Same(s.Get<CarCamera>("PlayerDriving/Car Camera"), CarCamera.Current(s.World));
            Assert.Same(s.Get<Camera>("PlayerDriving/Car Camera"), s.World.Render.MainCamera);
            Assert.False(s.IsActive("Main Camera"), "the tour waits for T");
        });
        s.Step("traffic, walkers and the map follow the car", () =>
        {
            var car = Car(s).Transform;
            var traffic = s.Get<TrafficSystem>("Traffic");
            // Same compares references: traffic, walkers and map must hold this very Transform,
            // not one at an equal position.
            Assert.Same(car, traffic.player);
            Assert.Same(car, s.Get<PedestrianSystem>("Pedestrians").player);
            Assert.Same(car, s.Get<MiniMap>("Minimap").target);
            Assert.Same(car, s.Get<NavigationMarker>("Minimap").from);
            Assert.Equal(25, traffic.Cars.Count);
            // Cars beyond despawnRadius would show that the traffic is centred somewhere other
            // than on the player.
            Assert.All(traffic.Cars, c => Assert.True(Vector3.Distance(c.Transform.Position, car.Position) <= traffic.despawnRadius, $"{c.GameObject.Name} far from the car"));
            Assert.All(traffic.Cars, c => Assert.NotNull(c.Detector!.GetComponent<DamageManager>()));
        });
        s.Step("three seconds of throttle take it south along the avenue", () =>
        {
            s.Host.HoldKey(Key.W, true);
            s.Advance(3f);
            s.Host.HoldKey(Key.W, false);
            var at = Car(s).Transform.Position;
            // Starting at Z = 418, the car has to get below Z = 398 in the three seconds.
            Assert.True(StartPlace.Z - at.Z > 20f, $"only {StartPlace.Z - at.Z:0.0} m south");
            Assert.InRange(at.X, -6f, -0.5f); // still in the southbound lanes
            Assert.True(Car(s).speed > 40f, $"{Car(s).speed:0} km/h");
            // The map turns with the car: heading south, the map is turned round.
            Assert.InRange(MathF.Abs(s.Get<MiniMap>("Minimap").Heading), 170f, 180f);
            s.NoErrors();
        });
    }

    [Fact]
    public void T_switches_to_the_tour_and_back_to_the_chase_camera()
    {
        using var s = Start();
        s.Advance(0.5f);
        s.Tap(Key.T);
        Assert.Same(s.Get<Camera>("Main Camera"), s.World.Render.MainCamera);
        // The marker's view has to change together with the main camera; if it kept the old
        // camera, it would work from a view the player no longer sees.
        Assert.Same(s.Get<Camera>("Main Camera"), s.Get<NavigationMarker>("Minimap").view);
        s.Tap(Key.T);
        Assert.Same(s.Get<Camera>("PlayerDriving/Car Camera"), s.World.Render.MainCamera);
        Assert.Same(s.Get<Camera>("PlayerDriving/Car Camera"), s.Get<NavigationMarker>("Minimap").view);
    }

    [Fact]
    public void Ramming_a_traffic_car_at_speed_throws_it_aside_dents_and_damages_it_and_shakes_the_camera()
    {
        using var s = Start();
        s.Advance(0.5f);
        var traffic = s.Get<TrafficSystem>("Traffic");
        TrafficCar victim = traffic.Cars[0];
        Vector3 placed = default;
        s.Step("up to speed on the avenue", () =>
        {
            // Both keys stay down across the next steps and are released after the hit, so the car
            // is still under power when it reaches the traffic car.
            s.Host.HoldKey(Key.W, true);
            s.Host.HoldKey(Key.LeftShift, true);
            s.Until("55 km/h", () => Car(s).speed > 55f, seconds: 8);
        });
        s.Step("a traffic car stands in the lane ahead", () =>
        {
            var car = Car(s).Transform;
            // At 55 km/h, about 15.3 m/s, a point 14 m ahead is reached in roughly a second, well
            // inside the 3 seconds allowed for the ram.
            var (lane, along) = LaneAt(traffic, car.Position + car.Forward * 14f, car.Forward);
            traffic.Place(victim, lane, along);
            placed = victim.Transform.Position;
            // Kinematic while it follows its lane; the later step expects this flag to be off,
            // which is what lets physics throw the car.
            Assert.True(victim.Body!.isKinematic);
            Assert.True(victim.OnRoad);
        });
        float hitSpeed = 0f;
        s.Step("the ram", () =>
        {
            s.Until("the car hits it", () =>
            {
                // Keeps the highest speed seen while waiting, because the collision slows the car
                // and a reading taken afterwards could fall below the 50 km/h being checked.
                hitSpeed = MathF.Max(hitSpeed, Car(s).speed);
                return victim.IsKnocked;
            }, seconds: 3);
            Assert.True(hitSpeed > 50f, $"hit at {hitSpeed:0} km/h");
            s.Host.HoldKey(Key.LeftShift, false);
            s.Host.HoldKey(Key.W, false);
            s.Frames(2);
            Assert.True(s.Get<CameraShake>("PlayerDriving/Car Camera").Trauma > 0.2f, "the camera shakes");
        });
        s.Step("it is thrown and dented", () =>
        {
            s.Advance(1f);
            Assert.False(victim.Body!.isKinematic);
            Assert.True(Vector3.Distance(victim.Transform.Position, placed) > 3f, $"moved {Vector3.Distance(victim.Transform.Position, placed):0.0} m");
            var body = victim.Transform.Find("Body")!.GameObject.GetComponent<MeshDeformer>()!;
            Assert.True(body.DentCount > 0, "the rammed car is dented");
            Assert.True(body.MaxDisplacement > 0.02f, $"dent {body.MaxDisplacement:0.000} m");
            // A ram at 50–70 km/h into a car at rest wears it down but does not wreck it.
            var damage = victim.Detector!.GetComponent<DamageManager>()!;
            // The lower bound means the car survived, the upper one that it lost at least 5
            // points.
            Assert.InRange(damage.HP, 1f, damage.MaxHP - 5f);
            Assert.True(victim.GameObject.ActiveSelf);
            s.NoErrors();
        });
    }

    /// <summary>
    /// Pairs of blow velocity and expected impulse for 1000 kg. Sideways the impulse is 0.6 of the
    /// blow's momentum and the lift is 250 per m/s: 20 m/s gives 12000 and 5000. A blow of 60 m/s
    /// counts as 25, giving 15000 and 6250. The lift uses the whole length of the blow, so 10 m/s
    /// straight down still gives 2500.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Throws() => new()
    {
        { new Vector3(20f, 0f, 0f), new Vector3(12000f, 5000f, 0f) },
        // A head-on at full nitro throws no farther than a 25 m/s blow.
        { new Vector3(0f, 0f, -60f), new Vector3(0f, 6250f, -15000f) },
        // Straight down (landing on it): no sideways direction, only the lift.
        { new Vector3(0f, -10f, 0f), new Vector3(0f, 2500f, 0f) },
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_rammed_car_of_a_tonne_is_thrown_along_the_blow_and_a_little_up(Vector3 blow, Vector3 impulse)
    {
        var got = trafficaddforce.ThrowFor(blow, 1000f);
        Assert.True(Vector3.Distance(got, impulse) < 0.5f, $"{got}");
    }

    // The lane running along `forward` nearest a world point, and how far along it the point is.
    private static (int Lane, float Along) LaneAt(TrafficSystem traffic, Vector3 world, Vector3 forward)
    {
        // Lane starts are in the road network's local space, so the point is brought into that
        // space before it is measured against them.
        var local = traffic.network!.Transform.InverseTransformPoint(world);
        int best = -1;
        float bestDistance = float.PositiveInfinity, bestAlong = 0f;
        foreach (var lane in traffic.Graph!.Lanes)
        {
            // A dot product of 0.9 allows about 26 degrees of difference, which leaves out
            // oncoming lanes (near -1) and crossing ones (near 0).
            if (Vector3.Dot(lane.Direction, forward) < 0.9f) continue;
            float along = Vector3.Dot(local - lane.Start, lane.Direction);
            // The projection must fall between the lane's ends; otherwise the distance below would
            // be to the endless line through the lane, and a lane that stops short could win.
            if (along < 0f || along > lane.Length) continue;
            float d = Vector3.Distance(local, lane.Start + lane.Direction * along);
            if (d < bestDistance) { best = lane.Id; bestDistance = d; bestAlong = along; }
        }
        // With no matching lane, best is still -1 and the test fails here instead of handing Place
        // an invalid lane. The 2.5 m limit also rejects a lane that is merely the nearest but not
        // under the point.
        Assert.True(best >= 0 && bestDistance < 2.5f, $"no lane under {world}");
        return (best, bestAlong);
    }
}
