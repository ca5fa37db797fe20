/*
 * Drives cars without a window on a DrivingTrack and holds what they do against the figures they
 * carry. A test builds its own track, may place blocks or launch the car at a speed in km/h, sets
 * the pedals with Drive, and then lets time pass with Seconds or Until. Pedal settings stay in
 * force while time passes, so a test calls Drive again only when the driver does something new.
 * Extremes are gathered step by step at 60 steps a second, because a tilt or a slide can be over
 * before the run ends. FitCircle serves the turning test alone.
 */
using System.Numerics;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>How every garage car drives on a flat floor, headless: the figures in its template must show.</summary>
public class CarPhysicsTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// The rows come from the catalogue, so a car added there is covered by the theories that use
    /// this list. The ramp test keeps its own rows, because each car there has its own speed.
    /// </summary>
    public static TheoryData<string> GarageCars()
    {
        var data = new TheoryData<string>();
        foreach (var car in CarCatalog.Cars) data.Add(car.Template);
        return data;
    }

    [Theory]
    [MemberData(nameof(GarageCars))]
    public void Full_throttle_reaches_the_top_speed_of_its_figures_and_no_more(string template)
    {
        var t = new DrivingTrack(content, template);
        float top = t.Car.Figures.topSpeed;
        t.Drive(gas: 1f);
        // Until gives back the seconds it waited. Its limit of 20 lies outside the accepted 3 to
        // 12, so a car that never reaches 100 km/h fails here too.
        float to100 = t.Until(() => t.Car.speed >= 100f, 20f);
        Assert.InRange(to100, 3f, 12f);
        // The throttle is still down from the Drive above, and the long wait lets the speed level
        // off. A top speed of 200 would accept 190 to 202.
        t.Seconds(24f);
        Assert.InRange(t.Car.speed, top * 0.95f, top * 1.01f);
        // Gears count from 0, so the highest is GearCount - 1.
        Assert.Equal(t.Car.GearCount - 1, t.Car.currentGear);
        Assert.True(MathF.Abs(t.T.Position.X) < 1f, $"{template} wandered {t.T.Position.X:0.00} m sideways on a straight");
        Assert.True(t.Upright > 0.99f);
    }

    [Theory]
    [MemberData(nameof(GarageCars))]
    public void The_brake_stops_it_from_100_kmh_straight_within_45_metres(string template)
    {
        var t = new DrivingTrack(content, template);
        t.Launch(100f);
        // The start point is read after a short roll, so the launch itself stays out of the
        // measurement. At 100 km/h that roll is about 1.4 m.
        t.Seconds(0.05f);
        var from = t.T.Position;
        t.Drive(brake: 1f);
        // The wait ends just above zero because a brake held at a standstill puts the car into
        // reverse.
        float seconds = t.Until(() => t.Car.speed < 0.5f, 10f);
        float distance = Vector3.Distance(from, t.T.Position);
        Assert.True(seconds < 10f, "it never stopped");
        // From 27.8 m/s, 45 m means an average deceleration of about 8.6 m/s² and 25 m about 15.4,
        // so brakes that bite too hard fail as well.
        Assert.InRange(distance, 25f, 45f);
        Assert.True(MathF.Abs(t.T.Position.X) < 0.5f, $"it pulled {t.T.Position.X:0.00} m to the side");
    }

    [Theory]
    [MemberData(nameof(GarageCars))]
    public void Full_lock_at_a_crawl_turns_on_a_circle_of_a_few_car_lengths(string template)
    {
        // Four seconds settle the speed and the steering, then six seconds of positions are
        // gathered. At 20 km/h those cover about 33 m: a full circle at a radius of 5 m but less
        // than half of one at 12 m, which is why the centre is fitted and not taken as the mean of
        // the points.
        var t = new DrivingTrack(content, template);
        t.Launch(20f);
        // A driver holding 20 km/h on the throttle.
        void Hold() => t.Drive(gas: Math.Clamp((20f - t.Car.speed) * 0.15f, 0f, 1f), steer: 1f);
        // The throttle depends on the current speed, so it is set afresh before each step. At 15
        // km/h it is 5 * 0.15 = 0.75, below about 13.3 km/h it is full, and from 20 up it is zero.
        for (int i = 0; i < 240; i++) { Hold(); t.Seconds(1f / 60f); }
        var points = new List<Vector3>();
        for (int i = 0; i < 360; i++)
        {
            Hold();
            t.Seconds(1f / 60f);
            // Height is dropped so that movement on the springs does not count as a change of
            // radius.
            points.Add(t.T.Position with { Y = 0f });
        }
        var centre = FitCircle(points);
        var radii = points.Select(p => Vector3.Distance(p, centre)).ToArray();
        Assert.InRange(radii.Average(), 4f, 12f);
        Assert.True(radii.Max() - radii.Min() < 2.5f, $"not a circle: radius {radii.Min():0.0} to {radii.Max():0.0}");
        // Turning right: the centre lies to the car's right.
        Assert.True(Vector3.Dot(centre - t.T.Position with { Y = 0f }, t.T.Right) > 0f);
        Assert.True(t.Upright > 0.97f);
    }

    [Theory]
    [InlineData("cars/Sedan", 55f)]
    [InlineData("cars/Hatchback", 70f)]
    [InlineData("cars/Pickup", 60f)]
    [InlineData("cars/Suv", 75f)]
    [InlineData("cars/Muscle", 85f)]
    public void Off_a_ramp_it_flies_and_lands_upright_on_four_wheels(string template, float kmh)
    {
        var t = new DrivingTrack(content, template);
        // The negative angle about X lifts the far end. The top face starts about 0.08 m below
        // zero height, so the wheels meet no step, and ends about 1.85 m up.
        t.Block("Ramp", new Vector3(0f, 0.4f, 20f), new Vector3(6f, 1f, 8f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -14f * MathF.PI / 180f));
        t.Launch(kmh);
        t.Drive(gas: 0.5f);
        // Both values keep the extreme of the whole six seconds. The last step alone would show
        // only a car that has long since landed.
        float air = 0f, lowest = 1f;
        for (int i = 0; i < 360; i++)
        {
            t.Seconds(1f / 60f);
            air = MathF.Max(air, t.Car.AirTime);
            lowest = MathF.Min(lowest, t.Upright);
        }
        Assert.True(air > 0.5f, $"it hardly left the ground ({air:0.00} s)");
        Assert.True(lowest > 0.85f, $"it tipped to {lowest:0.00} in the air");
        Assert.Equal(4, t.Car.GroundedWheels);
        Assert.True(t.Upright > 0.99f);
        Assert.True(t.Car.speed > 30f, "it should drive on after landing");
    }

    public static TheoryData<string, float> Kerbs()
    {
        var data = new TheoryData<string, float>();
        // At 0 degrees the kerb lies square across the road and both front wheels meet it
        // together. At 35 and 70 one side climbs first, which is what could roll the car.
        foreach (var car in CarCatalog.Cars)
            foreach (var angle in new[] { 0f, 35f, 70f })
                data.Add(car.Template, angle);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kerbs))]
    public void A_15_cm_kerb_at_40_kmh_does_not_flip_it(string template, float angleDegrees)
    {
        var t = new DrivingTrack(content, template);
        // The centre sits at half the thickness, so the underside is at zero height and the full
        // 15 cm stand up. At 70 degrees a wheel 0.8 m off the centre line meets the kerb about 2.2
        // m before or after z = 12.
        t.Block("Kerb", new Vector3(0f, 0.075f, 12f), new Vector3(40f, 0.15f, 0.35f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * MathF.PI / 180f));
        t.Launch(40f);
        t.Drive(gas: 0.25f);
        float lowest = 1f;
        for (int i = 0; i < 240; i++)
        {
            t.Seconds(1f / 60f);
            lowest = MathF.Min(lowest, t.Upright);
        }
        Assert.True(lowest > 0.9f, $"it rolled to {lowest:0.00} over the kerb");
        Assert.True(t.Upright > 0.99f);
        // Without this, a car stopped upright in front of the kerb would pass.
        Assert.True(t.T.Position.Z > 20f, "it should have driven over the kerb");
    }

    [Fact]
    public void A_handbrake_turn_swings_the_tail_out_and_the_car_then_straightens_and_drives_on()
    {
        var t = new DrivingTrack(content);
        t.Launch(60f);
        t.Drive(gas: 0.2f, steer: 0.6f, handbrake: 1f);
        float rear = 0f, front = 0f;
        for (int i = 0; i < 45; i++)
        {
            t.Seconds(1f / 60f);
            // Slip carries a sign for its direction, so sizes are compared, each axle at its own
            // peak within 0.75 s.
            rear = MathF.Max(rear, MathF.Abs(t.Car.RearLeftWheelCollider.SidewaysSlip));
            front = MathF.Max(front, MathF.Abs(t.Car.FrontLeftWheelCollider.SidewaysSlip));
        }
        Assert.True(rear > 3f && rear > front, $"the tail should slide more than the nose (rear {rear:0.0}, front {front:0.0} m/s)");
        // Steering and handbrake are left out here, which lets go of both.
        t.Drive(gas: 0.4f);
        t.Seconds(3f);
        Assert.True(MathF.Abs(t.Body.angularVelocity.Y) < 0.1f, "still spinning after the handbrake was let go");
        // 0.97 allows about 14 degrees between travel and nose. A car standing still would give
        // NaN from Normalize and fail as well.
        Assert.True(Vector3.Dot(Vector3.Normalize(t.Body.velocity), t.T.Forward) > 0.97f, "it should drive where it points again");
        Assert.True(t.Car.speed > 20f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_gas_drives_forward_again()
    {
        var t = new DrivingTrack(content);
        // The car has not moved yet, so the brake pedal acts as reverse from the start.
        t.Drive(brake: 1f);
        t.Seconds(2f);
        Assert.Equal(-1, t.Car.direction);
        Assert.True(t.Car.ForwardSpeed < -2f, $"it should back up (forward speed {t.Car.ForwardSpeed:0.0})");
        t.Drive(gas: 1f);
        t.Seconds(3f);
        Assert.Equal(1, t.Car.direction);
        Assert.True(t.Car.ForwardSpeed > 5f);
    }

    [Fact]
    public void An_open_clutch_lets_no_drive_through()
    {
        var t = new DrivingTrack(content);
        t.Drive(gas: 1f);
        // The clutch is a pedal: it must be held down every step.
        for (int i = 0; i < 120; i++)
        {
            t.Car.clutchInput = 1f;
            t.Seconds(1f / 60f);
        }
        // Both checks are needed: a stalled engine would also leave the car standing, and only the
        // high revs show that the clutch is what holds the drive back.
        Assert.True(t.Car.speed < 1f);
        Assert.True(t.Car.engineRPM > t.Car.Figures.minEngineRpm * 2f, "the engine revs up free");
        // The gas is still down and clutchInput is no longer written, so the car must pull away
        // without further help.
        t.Seconds(2f);
        Assert.True(t.Car.speed > 20f, "let go, the clutch engages by itself");
    }

    [Theory]
    [InlineData(0f, 34f)]
    [InlineData(60f, 21f)]
    [InlineData(150f, 12f)]
    public void Full_lock_eases_as_speed_grows(float kmh, float most)
    {
        var t = new DrivingTrack(content);
        t.Launch(kmh);
        t.Drive(gas: 0.5f, steer: 1f);
        // The wait is kept short so that the speed is still near the launch speed. The steering
        // may still be on its way, hence the wide lower bound: the 60 km/h row accepts 12.6 to
        // 21.5 degrees.
        t.Seconds(0.04f);
        float angle = t.Car.FrontLeftWheelCollider.steerAngle;
        Assert.InRange(angle, most * 0.6f, most + 0.5f);
        Assert.Equal(angle, t.Car.FrontRightWheelCollider.steerAngle);
        Assert.Equal(0f, t.Car.RearLeftWheelCollider.steerAngle);
    }

    [Fact]
    public void The_anti_roll_bars_keep_the_body_flatter_in_a_fast_turn()
    {
        // Each run has a fresh track and differs only in the bar strength. The stability assist is
        // switched off so that it cannot level the body in place of the bars.
        float Roll(float antiRoll)
        {
            var t = new DrivingTrack(content);
            t.Car.Figures.antiRoll = antiRoll;
            t.Car.stabilityAssist = 0f;
            t.Launch(70f);
            t.Drive(gas: 0.4f, steer: 0.5f);
            float most = 0f;
            for (int i = 0; i < 120; i++)
            {
                t.Seconds(1f / 60f);
                // The dot product is the sine of the roll angle: 0 when level, about 0.087 at 5
                // degrees.
                most = MathF.Max(most, MathF.Abs(Vector3.Dot(t.T.Right, Vector3.UnitY)));
            }
            return most;
        }

        float soft = Roll(0f), stiff = Roll(0.9f);
        Assert.True(stiff < soft * 0.8f, $"roll with bars {stiff:0.000}, without {soft:0.000}");
    }

    [Fact]
    public void Downforce_presses_the_car_onto_its_springs_at_speed()
    {
        var t = new DrivingTrack(content);
        float still = t.Car.FrontLeftWheelCollider.Compression;
        t.Drive(gas: 1f);
        t.Until(() => t.Car.speed > 160f, 30f);
        // Acceleration shifts weight to the rear, so a front spring pressed further than at rest
        // points to a load from above.
        Assert.True(t.Car.FrontLeftWheelCollider.Compression > still + 0.01f,
            $"compression {still:0.000} standing, {t.Car.FrontLeftWheelCollider.Compression:0.000} at {t.Car.speed:0} km/h");
    }

    [Fact]
    public void The_wheel_meshes_follow_the_suspension()
    {
        var t = new DrivingTrack(content);
        var rig = t.CarObject.GetComponent<CarRig>()!;
        var rest = t.Car.FrontLeftWheelCollider.RestLocalPosition;
        Assert.True(Vector3.Distance(rig.wheelFL!.LocalPosition, rest) < 0.02f, "at rest the wheel stands where the model has it");
        for (int i = 0; i < 30; i++)
        {
            // The push is 12 N for each kilogram, more than a second helping of gravity, and is
            // given again before each step.
            t.Body.AddForce(new Vector3(0f, -t.Body.mass * 12f, 0f));
            t.Seconds(1f / 60f);
        }
        // The wheel position is local to the car, so when the body sinks the wheel rises in it.
        Assert.True(rig.wheelFL.LocalPosition.Y > rest.Y + 0.005f, "pressed down, the body sinks over the wheel");
        t.Car.FrontLeftWheelCollider.GetWorldPose(t.T, out var at, out _);
        Assert.True(Vector3.Distance(at, rig.wheelFL.Position) < 0.01f);
    }

    // Least-squares circle through points on the ground plane (x² + z² + Dx + Ez + F = 0).
    private static Vector3 FitCircle(IReadOnlyList<Vector3> points)
    {
        // Needs at least three points that are not on one line. Otherwise the determinant is zero
        // and the centre is not a finite number.
        double sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0, n = points.Count, sxr = 0, szr = 0, sr = 0;
        foreach (var p in points)
        {
            double x = p.X, z = p.Z, r = x * x + z * z;
            sxx += x * x; sxz += x * z; szz += z * z; sx += x; sz += z;
            sxr += x * r; szr += z * r; sr += r;
        }
        // Normal equations for D, E, F solved by Cramer's rule.
        double[,] m = { { sxx, sxz, sx }, { sxz, szz, sz }, { sx, sz, n } };
        // Setting the derivatives of the summed squares of r + Dx + Ez + F to zero gives these
        // right-hand sides, with r = x² + z².
        double[] b = { -sxr, -szr, -sr };
        double Det(double[,] a) =>
            a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);
        double With(int col)
        {
            // Works on a copy, because m is used again for the other column.
            var c = (double[,])m.Clone();
            for (int i = 0; i < 3; i++) c[i, col] = b[i];
            return Det(c);
        }
        double d = Det(m);
        // The centre is (-D/2, -E/2), and F is not needed. For x² + z² - 6x + 5 = 0, D is -6 and
        // the centre lies at x = 3.
        return new Vector3((float)(-With(0) / d / 2), 0f, (float)(-With(1) / d / 2));
    }
}
