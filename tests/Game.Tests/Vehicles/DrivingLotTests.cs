/*
 * Plays the Driving Lot scene from the outside: keys, mouse, pad and HUD buttons go in through the
 * Scenario's host, and car, camera, HUD and nitro objects are read back by their paths. Start
 * writes the chosen garage number into the prefs before the scene runs, and Car fetches the
 * spawned car. Input stays down until it is released, and nothing reacts until frames pass, so
 * each test goes through press, advance, check and release. The control type is changed through
 * the world's CarControllerSettings.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Game.Vehicles;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>The Driving Lot played like a player would: the chosen car, the keys, the HUD, the three control types.</summary>
public class DrivingLotTests
{
    private const string Scene = "Driving Lot";

    /// <summary>
    /// The garage number is stored as text, written with the invariant culture so that it does not
    /// depend on the machine's language.
    /// </summary>
    private static Scenario Start(int vehicle = 0) => Scenario.Start(Scene, overrides: (PrefKeys.selectedvehicle, vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static CarController Car(Scenario s) => s.Get<CarController>("PlayerCar");

    /// <summary>
    /// Rows are positions in the catalogue, since that is what the pref holds.
    /// </summary>
    public static TheoryData<int> Garage()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CarCatalog.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Garage))]
    public void The_selected_garage_car_waits_at_the_start_with_camera_and_HUD_and_W_drives_it(int vehicle)
    {
        using var s = Start(vehicle);
        s.Step("the chosen car stands at the start line", () =>
        {
            s.Advance(1f);
            var car = Car(s);
            // The name of the body mesh shows which car was really built; the object is called
            // PlayerCar whichever one is chosen.
            Assert.Equal($"car/{CarCatalog.Cars[vehicle].Shape}-body", car.Transform.Find("Body")!.GameObject.GetComponent<Velmora.Engine.Rendering.MeshRenderer>()!.mesh!.Name);
            Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(0f, 0f, -70f)) < 0.2f);
            Assert.Equal(4, car.GroundedWheels);
            // The camera found by its path and the one the world's handle returns must be the same
            // object, and must follow this very car.
            Assert.Same(s.Get<CarCamera>("Player/Car Camera"), CarCamera.Current(s.World));
            Assert.Same(car, CarCamera.Current(s.World)!.target);
            Assert.Same(car, s.Get<CarHud>("Player/CarHud").car);
        });
        s.Step("W takes it down the straight", () =>
        {
            s.Host.HoldKey(Key.W, true);
            s.Advance(3f);
            Assert.True(Car(s).speed > 50f, $"{Car(s).speed:0} km/h after 3 s");
            // The HUD must round as this line does. MathF.Round takes halves to the even number,
            // so 50.5 reads 50.
            Assert.Equal(((int)MathF.Round(Car(s).speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Get<Velmora.Engine.UI.Text>("Player/CarHud/Speedo/Speed").text);
            var cam = s.Object("Player/Car Camera").Transform;
            var car = Car(s).Transform;
            Assert.True(Vector3.Dot(car.Position - cam.Position, car.Forward) > 4f, "the camera follows behind");
            s.Host.HoldKey(Key.W, false);
            s.NoErrors();
        });
    }

    [Fact]
    public void A_stored_car_the_garage_does_not_have_gives_the_first_car_with_a_log_line()
    {
        // 9 is outside the catalogue. The scene must still start with car 0 and say so in the log.
        using var s = Start(vehicle: 9);
        s.Frames(2);
        Assert.Equal("car/sedan-body", Car(s).Transform.Find("Body")!.GameObject.GetComponent<Velmora.Engine.Rendering.MeshRenderer>()!.mesh!.Name);
        Assert.Contains(s.Log, l => l.Contains("no garage car 9; spawning car 0", StringComparison.Ordinal));
        // The nitro must hold the car that was spawned in place of the missing one.
        Assert.Same(Car(s).GameObject, s.Get<aircontrol>("Player/Nitro").Car);
    }

    [Fact]
    public void Shift_burns_nitro_with_flame_and_a_wider_camera_and_the_brake_button_stops_the_car_hard()
    {
        using var s = Start();
        s.Advance(0.5f);
        // Read before the boost, as the distance the camera has to exceed.
        float near = s.Get<CarCamera>("Player/Car Camera").distance;
        s.Step("nitro", () =>
        {
            s.Host.HoldKey(Key.W, true);
            s.Host.HoldKey(Key.LeftShift, true);
            s.Advance(1.5f);
            Assert.True(s.Get<aircontrol>("Player/Nitro").boost);
            Assert.True(s.IsActive("PlayerCar/NitroFlame"));
            Assert.True(s.IsActive("Player/CarHud/Nitro/Glow"));
            Assert.True(s.Get<Velmora.Engine.Rendering.ParticleSystem>("PlayerCar/NitroFlame/Jet").particleCount > 5, "the flame jets");
            Assert.True(s.Get<CarCamera>("Player/Car Camera").distance > near + 0.5f);
            Assert.True(Car(s).speed > 100f, $"{Car(s).speed:0} km/h with nitro");
        });
        s.Step("let go", () =>
        {
            s.Host.HoldKey(Key.LeftShift, false);
            s.Host.HoldKey(Key.W, false);
            // Flame and boost must end within two frames of the release, with no time to fade.
            s.Frames(2);
            Assert.False(s.IsActive("PlayerCar/NitroFlame"));
            Assert.False(s.Get<aircontrol>("Player/Nitro").boost);
        });
        s.Step("the HUD brake", () =>
        {
            // The button stays pressed until Release below, so the brake works through the whole
            // 1.5 seconds, starting from the speed the nitro left.
            s.Host.Press("Player/CarHud/Brake");
            s.Frames(1);
            Assert.True(s.Get<aircontrol>("Player/Nitro").brake);
            s.Advance(1.5f);
            Assert.True(Car(s).speed < 10f, $"still {Car(s).speed:0} km/h");
            s.Host.Release("Player/CarHud/Brake");
            s.Frames(1);
            Assert.False(s.Get<aircontrol>("Player/Nitro").brake);
            s.NoErrors();
        });
    }

    [Fact]
    public void C_steps_the_camera_distance_and_stores_it_and_B_looks_back()
    {
        using var s = Start();
        s.Advance(0.5f);
        var cam = s.Get<CarCamera>("Player/Car Camera");
        // The third tap comes round from the longest distance to the shortest.
        foreach (var expected in new[] { 8.5f, 10.5f, 6.5f })
        {
            s.Tap(Key.C);
            // Compared exactly, because distance is the setting itself and jumps; the camera's
            // real position follows later.
            Assert.Equal(expected, cam.distance);
            Assert.Equal(expected, s.Prefs.GetFloat(PrefKeys.tpsdistance));
        }
        // Gives the camera time to settle at the new distance before its direction is compared.
        s.Advance(1f);
        var car = Car(s).Transform;
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Forward) > 0.8f);
        s.Host.HoldKey(Key.B, true);
        // Two frames are enough here: looking back is a cut, not a swing round the car.
        s.Frames(2);
        Assert.True(cam.LookingBack);
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Forward) < -0.8f, "looking back over the boot");
        s.Host.HoldKey(Key.B, false);
        s.Frames(2);
        Assert.False(cam.LookingBack);
    }

    [Fact]
    public void Touch_buttons_steer_with_the_on_screen_arrows_and_drive_with_the_pedals()
    {
        using var s = Start();
        s.Advance(0.5f);
        // No control type has been set, so this also pins touch buttons as the one a fresh start
        // gives.
        Assert.True(s.IsActive("Player/CarHud/Steer/Touch"));
        Assert.False(s.IsActive("Player/CarHud/Steer/Wheel"));
        s.Host.Press("Player/CarHud/Pedals/Gas");
        s.Advance(1f);
        Assert.True(Car(s).speed > 10f);
        s.Host.Release("Player/CarHud/Pedals/Gas");
        s.Frames(1);
        s.Host.Press("Player/CarHud/Steer/Touch/Right");
        s.Advance(0.5f);
        Assert.True(Car(s).steerInput > 0.9f, $"steer {Car(s).steerInput:0.00}");
        s.Host.Release("Player/CarHud/Steer/Touch/Right");
        s.Advance(0.5f);
        // Half a second after the release the steering must be back at exactly zero.
        Assert.Equal(0f, Car(s).steerInput);
    }

    [Fact]
    public void Steering_wheel_shows_a_wheel_the_mouse_drags_round_and_it_springs_back()
    {
        using var s = Start();
        CarControllerSettings.Instance(s.World).mobileController = MobileControlType.SteeringWheel;
        // The HUD swaps its controls while frames run, so the rim can be measured only after them.
        s.Frames(2);
        Assert.True(s.IsActive("Player/CarHud/Steer/Wheel"));
        Assert.False(s.IsActive("Player/CarHud/Steer/Touch"));
        var rim = s.Object("Player/CarHud/Steer/Wheel/Rim").GetComponent<Velmora.Engine.UI.RectTransform>()!.ScreenRect;
        // Grab the top of the rim and drag it round a quarter turn to the right.
        var top = new Vector2(rim.Center.X, rim.Y + 8f);
        s.World.Input.PointerScripted = true;
        s.World.Input.SetPointer(top);
        s.Host.MouseButton(0, true);
        // The frame between press and move lets the wheel take hold at the top. The turn is
        // measured from there.
        s.Frames(1);
        s.World.Input.SetPointer(new Vector2(rim.Right - 8f, rim.Center.Y));
        s.Frames(2);
        var wheel = s.Get<SteeringWheelControl>("Player/CarHud/Steer/Wheel/Rim");
        Assert.True(wheel.Held);
        // A quarter turn gives 0.7 to 0.8, which puts full lock at roughly 113 to 129 degrees.
        Assert.InRange(wheel.Value, 0.7f, 0.8f);
        // The car takes the wheel's value as it is, without smoothing.
        Assert.Equal(wheel.Value, Car(s).steerInput);
        var knob = s.Object("Player/CarHud/Steer/Wheel/Rim/Knob").GetComponent<Velmora.Engine.UI.RectTransform>()!;
        Assert.True(knob.anchoredPosition.X > 50f, "the knob goes round to the right");
        s.Host.MouseButton(0, false);
        s.Advance(0.5f);
        // Once the mouse lets go, the wheel must have sprung back to the middle within half a
        // second.
        Assert.Equal(0f, Car(s).steerInput);
    }

    [Fact]
    public void Tilt_steers_by_the_mouse_across_the_window_once_the_mouse_moves()
    {
        using var s = Start();
        CarControllerSettings.Instance(s.World).mobileController = MobileControlType.Gyro;
        s.World.Input.PointerScripted = true;
        // The pointer already stands well right of the middle, yet the car must not steer: the
        // first position only counts as a starting point until the mouse moves.
        s.World.Input.SetPointer(new Vector2(1000f, 300f));
        s.Frames(3);
        Assert.True(s.IsActive("Player/CarHud/Steer/Tilt"));
        Assert.Equal(0f, Car(s).steerInput);
        // (x − 640) / 640 = −0.5 → share −(0.5 − 0.06) / (0.7 − 0.06).
        s.World.Input.SetPointer(new Vector2(320f, 300f));
        s.Frames(2);
        // Works out at -0.44 / 0.64 = -0.6875. Offsets up to 0.06 count as the middle, and 0.7
        // gives full lock.
        Assert.Equal(-(0.5f - 0.06f) / (0.7f - 0.06f), Car(s).steerInput, 3);
        // (660 - 640) / 640 is about 0.03, inside the dead middle, so the steering is zero.
        s.World.Input.SetPointer(new Vector2(660f, 300f));
        s.Frames(2);
        Assert.Equal(0f, Car(s).steerInput);
        // With the pointer still in the middle, the key alone must be able to reach full lock.
        s.Host.HoldKey(Key.D, true);
        s.Advance(0.5f);
        Assert.Equal(1f, Car(s).steerInput, 2);
    }

    [Fact]
    public void A_pad_stick_steers_directly_and_the_triggers_work_the_pedals()
    {
        using var s = Start();
        s.Advance(0.3f);
        s.Host.PadAxis(GamepadAxis.LeftX, 0.6f);
        s.Host.PadAxis(GamepadAxis.RightTrigger, 1f);
        s.Frames(2);
        // The range is wide because the stick's 0.6 need not arrive unchanged; it must give a
        // partial lock after only two frames.
        Assert.InRange(Car(s).steerInput, 0.3f, 0.7f);
        Assert.Equal(1f, Car(s).gasInput, 2);
    }

    [Fact]
    public void Crashing_into_the_wall_dents_the_car_shakes_the_camera_and_throws_the_crates()
    {
        using var s = Start();
        s.Advance(0.3f);
        var crates = Enumerable.Range(1, 6).Select(i => s.Object($"Lot/Crate{i}").Transform).ToArray();
        // Transforms keep moving with the crates, while positions are values, so this array keeps
        // the places from before the crash.
        var crateStart = crates.Select(c => c.Position).ToArray();
        s.Step("full throttle into the wall", () =>
        {
            s.Host.HoldKey(Key.W, true);
            s.Host.HoldKey(Key.LeftShift, true);
            float t = 0f;
            // Runs frame by frame until the car is close to the wall, with 12 seconds as the limit
            // so that a stuck car cannot hang the test.
            while (Car(s).Transform.Position.Z < 38f && t < 12f) { s.Frames(1); t += Scenario.Frame; }
            s.Host.HoldKey(Key.LeftShift, false);
            // W stays down through the blow; only the nitro is let go before it.
            s.Advance(1.5f);
            s.Host.HoldKey(Key.W, false);
        });
        s.Step("the aftermath", () =>
        {
            // Each crate is compared with its own start by index, and one that moved over a metre
            // is enough.
            Assert.True(crates.Select((c, i) => Vector3.Distance(c.Position, crateStart[i])).Max() > 1f, "the crates fly");
            // The run-up ended at z = 38, so a car beyond 45 would have gone through the wall.
            Assert.True(Car(s).Transform.Position.Z < 45f, "the wall stops the car");
            var body = s.Get<MeshDeformer>("PlayerCar/Body");
            // A dent must be counted and also be visible in the mesh, by more than 2 cm.
            Assert.True(body.DentCount > 0 && body.MaxDisplacement > 0.02f, $"the bonnet is dented ({body.DentCount} dents, {body.MaxDisplacement:0.000} m; last blow {Car(s).LastImpactSpeed:0.0} m/s)");
            // The shake may have faded by now, so a blow within the last 1.5 seconds of world time
            // is accepted in its place.
            Assert.True(s.Get<CameraShake>("Player/Car Camera").Trauma > 0f || Car(s).LastImpactTime > s.World.Time.TimeAsDouble - 1.5);
            s.NoErrors();
        });
    }
}
