/*
 * Checks how aircontrol drives the boost flame, camera distance, thrust, hard brake and airtime of
 * a car. Each test builds a Rig, which puts a DrivingTrack, a following CarCamera and an
 * aircontrol in one world, calls Spdup or Spddown to start an effect and Spdup1 or Spddown1 to end
 * it, and steps the world in between. Camera movement is counted in frames while the brake is
 * counted in fixed steps of 0.02 s, so the tests choose between World.Step, Seconds and FixedSteps
 * accordingly. Tests that measure velocity or spin use the floating track, where no ground force
 * disturbs them.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.State;
using Velmora.Game.Tests.Content;
using Velmora.Game.Vehicles;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>The nitro and the hard brake on top of the car controller.</summary>
public class NitroTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// Wires up what aircontrol needs: the car, the HUD object and a camera following the car. The
    /// references are set before the first frame runs.
    /// </summary>
    private sealed class Rig
    {
        public Rig(ModelContent content, bool floor = true)
        {
            Track = floor ? new DrivingTrack(content) : DrivingTrack.Floating(content);
            var w = Track.World;
            Camera = w.CreateObject("Car Camera").AddComponent<CarCamera>();
            Camera.Follow(Track.Car);
            Hud = w.CreateObject("CarHud");
            var logic = w.CreateObject("Logic");
            Air = logic.AddComponent<aircontrol>();
            Air.carHudCanvas = Hud;
            Air.Car = Track.CarObject;
            // Rounds to exactly one frame, in which the new components start; tests can then read
            // what starting has set, such as the flame and the stored distance.
            Track.Seconds(1f / 60f);
        }

        public DrivingTrack Track { get; }
        public CarCamera Camera { get; }
        public GameObject Hud { get; }
        public aircontrol Air { get; }
        public CarController Car => Track.Car;
        /// <summary>
        /// Child indices count from zero, so 5 is the sixth child. Reordering the car's children
        /// would change which object is taken for the flame.
        /// </summary>
        public GameObject Flame => Track.T.GetChild(5).GameObject;
    }

    [Fact]
    public void Start_takes_the_sixth_child_as_the_flame_stores_the_camera_distance_and_registers_itself()
    {
        var r = new Rig(content);
        Assert.Same(r.Flame, r.Air.carnitro);
        Assert.Equal("NitroFlame", r.Air.carnitro!.Name);
        Assert.Equal(6.5f, r.Track.World.Prefs.GetFloat(PrefKeys.tpsdistance));
        Assert.Same(r.Air, aircontrol.ins(r.Track.World));
        // The registration belongs to a world: another world without an aircontrol gives null, so
        // tests running side by side do not see each other's instance.
        Assert.Null(aircontrol.ins(ModelContent.NewWorld()));
    }

    /// <summary>
    /// Frames boosted and the distance expected, starting from 6.5. After 150 frames the camera is
    /// exactly 1.5 out at 8.00, which has not yet passed the limit, so one more step follows to
    /// 8.01 and there it stays, even after 400 frames.
    /// </summary>
    public static TheoryData<int, float> ZoomFrames() => new()
    {
        { 1, 6.51f }, { 10, 6.60f }, { 100, 7.50f }, { 150, 8.00f }, { 151, 8.01f }, { 152, 8.01f }, { 400, 8.01f },
    };

    [Theory]
    [MemberData(nameof(ZoomFrames))]
    public void Boosting_opens_the_camera_by_one_hundredth_a_frame_until_it_passes_one_and_a_half_out(int frames, float expected)
    {
        var r = new Rig(content);
        r.Camera.distance = 6.5f;
        r.Air.Spdup();
        Assert.True(r.Flame.ActiveSelf, "the flame shows at once");
        for (int i = 0; i < frames; i++) r.Track.World.Step(1f / 60f);
        // The tolerance is just over one step of 0.01, to absorb the rounding that builds up over
        // repeated float additions.
        Assert.Equal(expected, r.Camera.distance, 0.011f);
        Assert.Equal(r.Air.temp, r.Camera.distance);
    }

    [Fact]
    public void The_steps_are_per_frame_not_per_second()
    {
        var slow = new Rig(content);
        var fast = new Rig(content);
        slow.Camera.distance = fast.Camera.distance = 6.5f;
        slow.Air.Spdup();
        fast.Air.Spdup();
        // Ten frames last 0.33 s here and 0.083 s on the other rig. A rate per second would open
        // the slow camera four times as far; equal distances show that frames are what counts.
        for (int i = 0; i < 10; i++) slow.Track.World.Step(1f / 30f);
        for (int i = 0; i < 10; i++) fast.Track.World.Step(1f / 120f);
        Assert.Equal(slow.Camera.distance, fast.Camera.distance, 4);
    }

    [Fact]
    public void After_the_boost_the_camera_closes_in_by_two_hundredths_a_frame_until_it_is_below_a_tenth_out()
    {
        var r = new Rig(content);
        r.Camera.distance = 6.5f;
        r.Air.Spdup();
        // More than the 151 frames the opening takes, so closing starts from a camera at rest.
        for (int i = 0; i < 200; i++) r.Track.World.Step(1f / 60f);
        float open = r.Camera.distance;
        r.Air.Spdup1();
        Assert.False(r.Flame.ActiveSelf);
        r.Track.World.Step(1f / 60f);
        Assert.Equal(open - 0.02f, r.Camera.distance, 4);
        // From about 7.99 it takes some 70 steps of 0.02 to drop below 6.6, so 200 frames are
        // ample. The last step starts at or above 6.6, hence a resting place no lower than 6.58.
        for (int i = 0; i < 200; i++) r.Track.World.Step(1f / 60f);
        Assert.InRange(r.Camera.distance, 6.58f, 6.6f);
    }

    /// <summary>
    /// Worked for 20 m/s: 20 + (1 - 20) * 0.1 = 18.1, then 18.1 - 1.71 = 16.39. After ten steps 0.9
    /// to the tenth power, 0.3487, of the 19 m/s gap is left. Sideways the target is zero, so 5
    /// becomes 4.5.
    /// </summary>
    public static TheoryData<Vector3, int, Vector3> Pulls() => new()
    {
        // Velocity before, steps, velocity after: a tenth of the way to 1 m/s along the heading per 0.02 s step.
        { new Vector3(0f, 0f, 20f), 1, new Vector3(0f, 0f, 18.1f) },
        { new Vector3(0f, 0f, 20f), 2, new Vector3(0f, 0f, 16.39f) },
        { new Vector3(5f, 0f, 20f), 1, new Vector3(4.5f, 0f, 18.1f) },
        { new Vector3(0f, 0f, 20f), 10, new Vector3(0f, 0f, 1f + 19f * 0.34867844f) },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void The_brake_pulls_the_velocity_a_tenth_of_the_way_to_a_crawl_along_the_heading_each_0_02_s_step(Vector3 before, int steps, Vector3 after)
    {
        // Floating with gravity off: no tyre or ground touches the velocity, only the air drag a little.
        var r = new Rig(content, floor: false);
        Assert.Equal(0.02f, r.Track.World.Time.FixedDeltaTime);
        r.Track.Body.velocity = before;
        r.Air.Spddown();
        r.Track.FixedSteps(steps);
        // The allowance grows with the number of steps because the air drag adds a little to the
        // difference in each one.
        Assert.True(Vector3.Distance(after, r.Track.Body.velocity) < 0.02f * steps, $"expected {after}, got {r.Track.Body.velocity}");
        r.Air.Spddown1();
        var v = r.Track.Body.velocity;
        r.Track.FixedSteps(1);
        Assert.True(Vector3.Distance(v, r.Track.Body.velocity) < 0.01f, "let go, the brake stops pulling");
    }

    [Fact]
    public void The_brake_in_reverse_leaves_the_velocity_alone()
    {
        var r = new Rig(content, floor: false);
        // Puts the car in reverse by hand; with a forward direction the same call would pull the
        // velocity towards +1 m/s.
        r.Car.direction = -1;
        r.Track.Body.velocity = new Vector3(0f, 0f, -5f);
        r.Air.Spddown();
        r.Track.FixedSteps(3);
        Assert.Equal(-5f, r.Track.Body.velocity.Z, 1);
    }

    [Fact]
    public void Braking_to_a_crawl_opens_the_clutch_and_a_second_later_closes_it_for_good()
    {
        var r = new Rig(content);
        r.Air.Spddown();
        // The car is already at rest, so the crawl condition holds from the start and the
        // one-second wait begins; one step in, the flag must still be off.
        r.Track.FixedSteps(1);
        Assert.False(r.Air.breakin);
        r.Track.Seconds(1.1f);
        Assert.True(r.Air.breakin);
        r.Air.Spddown1();
        r.Track.Seconds(0.5f);
        Assert.True(r.Air.breakin, "once set it stays set");
    }

    [Theory]
    [InlineData(new[] { false, false, false, false }, 0)]
    [InlineData(new[] { true, false, false, false }, 1)]
    [InlineData(new[] { true, true, false, false }, 2)]
    [InlineData(new[] { false, true, true, true }, 3)]
    [InlineData(new[] { true, true, true, true }, 4)]
    public void Airtime_grows_with_all_four_off_keeps_its_value_with_one_to_three_and_resets_with_none(bool[] off, int count)
    {
        // The car held still in the air; pads under the wheels that should touch.
        var r = new Rig(content, floor: false);
        // Frozen so that the pads can touch the wheels without the suspension pushing the car away
        // and changing which wheels have contact.
        r.Track.Body.constraints = RigidbodyConstraints.FreezeAll;
        r.Track.Seconds(0.5f);
        // Reads 4 with nothing under the car: despite its name the field counts wheels that are
        // off the ground.
        Assert.Equal(4, r.Air.tiresOnGround);
        float held = r.Air.airtime;
        Assert.InRange(held, 0.45f, 0.55f);
        // The data flags wheels that hang free, while PadsUnder wants those that should touch, so
        // each flag is inverted.
        var pads = r.Track.PadsUnder(off.Select(o => !o).ToArray());
        // Fifteen frames. With all four wheels free airtime grows by about 0.25 s; with one to
        // three free it may gain about one frame before the contact is noticed, and then holds.
        r.Track.Seconds(0.25f);
        Assert.Equal(count, r.Air.tiresOnGround);
        if (count == 4) Assert.InRange(r.Air.airtime, held + 0.2f, held + 0.3f);
        else if (count == 0) Assert.Equal(0f, r.Air.airtime);
        else Assert.Equal(held + 1f / 60f, r.Air.airtime, 0.02f);
        foreach (var p in pads) r.Track.World.Destroy(p);
    }

    [Fact]
    public void A_long_jump_with_boost_stops_the_spin_once_then_tips_the_nose_each_step()
    {
        var r = new Rig(content, floor: false);
        // Zeroed so that the controller's own stabilising cannot be what stops the spin or turns
        // the nose.
        r.Car.airStabilize = 0f;
        r.Air.Spdup();
        r.Track.Body.angularVelocity = new Vector3(0f, 1.5f, 0f);
        // Thrust goes on for the first half second in the air.
        r.Track.Seconds(0.3f);
        Assert.True(r.Track.Body.velocity.Z > 5f, "thrust during the first half second");
        r.Track.Until(() => r.Air.airtime > 0.5f, 1f);
        // One more fixed step after airtime passes 0.5 s, since the spin is cleared in the physics
        // step and not at the moment the limit is crossed.
        r.Track.FixedSteps(1);
        Assert.False(r.Air.airactive);
        Assert.True(r.Track.Body.angularVelocity.Length() < 0.05f, $"the spin should stop ({r.Track.Body.angularVelocity})");
        float vz = r.Track.Body.velocity.Z;
        float x0 = r.Track.T.Rotation.X;
        r.Track.FixedSteps(10);
        // Rotation is a quaternion, so X is one of its components and not an angle; the range
        // below is the change of that component per fixed step.
        float perStep = (r.Track.T.Rotation.X - x0) / 10f;
        Assert.InRange(perStep, 0.002f, 0.0026f);
        Assert.True(r.Track.Body.velocity.Z <= vz + 0.01f, "no thrust after half a second in the air");
    }

    [Fact]
    public void Boost_at_a_standstill_forces_the_throttle_from_the_step_after_the_next_frame()
    {
        var r = new Rig(content);
        r.Air.Spdup();
        r.Track.FixedSteps(1);
        // The first fixed step comes before the forced throttle, so the flag is still off; the
        // frames that follow let it switch on.
        Assert.False(r.Air.gasin);
        r.Track.Seconds(2f / 60f);
        r.Track.Seconds(0.5f);
        Assert.True(r.Car.speed > 5f, $"the boost should get the car going ({r.Car.speed:0.0} km/h)");
        Assert.True(r.Air.gasin);
        // The test never presses the pedal, so full gas can only have come from the boost.
        Assert.Equal(1f, r.Car.gasInput);
    }

    [Fact]
    public void Above_180_kmh_the_boost_adds_no_thrust_but_the_flame_and_camera_still_react()
    {
        var r = new Rig(content, floor: false);
        r.Car.airStabilize = 0f;
        // 190 km/h is about 52.8 m/s, above the 50 m/s that 180 km/h makes. Floating with no
        // throttle, the car can only lose speed to the air, so any gain would be thrust.
        r.Track.Launch(190f);
        r.Air.Spdup();
        r.Track.FixedSteps(2);
        Assert.Equal(0f, r.Air.boostamount);
        float v = r.Track.Body.velocity.Length();
        r.Track.FixedSteps(5);
        Assert.True(r.Track.Body.velocity.Length() <= v, "no thrust above 180");
        Assert.True(r.Flame.ActiveSelf);
        Assert.True(r.Camera.distance > 6.5f);
    }

    [Fact]
    public void Leaving_the_car_while_boosting_cuts_flame_sound_and_thrust_and_the_camera_stays_open()
    {
        var r = new Rig(content);
        var sound = r.Track.World.CreateObject("Nos").AddComponent<Velmora.Engine.Audio.AudioSource>();
        sound.clip = content.Library.Sounds.Get("nitro");
        r.Air.nossound = sound.GameObject;
        r.Air.Spdup();
        r.Track.Seconds(1f);
        Assert.True(sound.isPlaying);
        float open = r.Camera.distance;
        // Hiding the HUD is how aircontrol learns that the driver has left; Spdup1, which would
        // make the camera close in, is not called.
        r.Hud.SetActive(false);
        r.Track.Seconds(1f / 60f);
        Assert.False(r.Air.boost);
        Assert.False(r.Flame.ActiveSelf);
        Assert.False(sound.isPlaying);
        r.Track.Seconds(1f);
        Assert.True(r.Camera.distance >= open, "the camera does not close in when the boost is cut this way");
    }
}
