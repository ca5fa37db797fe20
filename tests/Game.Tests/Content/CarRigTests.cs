/*
 * Drives the sedan's CarRig through its public fields and door calls, steps the world and compares
 * the resulting transforms and lamp objects with plain geometry. Each test gets its world and car
 * from Sedan, while the ModelContent that spawns them is one xUnit class fixture shared by the
 * class. Requests only show after the world has been stepped, so the order is set, run, then read.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Content;

public class CarRigTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// Hands back the world with the rig, since the caller has to step it. The null-forgiving
    /// operator means a template without a CarRig fails at the first use of the rig.
    /// </summary>
    private (World World, CarRig Rig) Sedan()
    {
        var (world, car) = content.Spawn("cars/Sedan");
        return (world, car.GetComponent<CarRig>()!);
    }

    /// <summary>Where the wheel's top (local +Y) points after its rotation, in the car's frame.</summary>
    private static Vector3 WheelTop(Transform wheel) => Vector3.Transform(Vector3.UnitY, wheel.LocalRotation);

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(-4f, 0.5f)]
    [InlineData(2f, 0.25f)]
    public void Wheels_roll_through_the_angle_the_car_covers_over_their_radius(float speed, float seconds)
    {
        var (world, rig) = Sedan();
        rig.speed = speed;
        ModelContent.Run(world, seconds);
        // Distance over radius gives radians. With a radius of 0.5 m, for example, 10 m would be
        // 20 rad or about 1145.9°, which wraps to 65.9°.
        float degrees = speed * seconds / rig.wheelRadius * MathUtil.Rad2Deg;
        float expected = MathUtil.Wrap360(degrees);
        // DeltaAngle compares the short way round, so 359° and 1° count as 2° apart rather than
        // 358°.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(rig.RollAngle, expected)) < 1.5f, $"rolled {rig.RollAngle:0.0}°, expected {expected:0.0}°");
        foreach (var wheel in new[] { rig.wheelFL!, rig.wheelFR!, rig.wheelRL!, rig.wheelRR! })
        {
            var top = WheelTop(wheel);
            // Rolling forward carries the top of the wheel forward (+Z); a wheel only turns about its axle.
            Assert.True(MathF.Abs(top.X) < 1e-3f, $"{wheel.GameObject.Name} tilted sideways");
            // Turning +Y about the X axle by an angle a gives (0, cos a, sin a), so Z should equal
            // the sine, negative angles included.
            Assert.Equal(MathF.Sin(expected * MathUtil.Deg2Rad), top.Z, 2);
        }
    }

    /// <summary>
    /// The 80° request is held at the 35° limit, and smaller requests pass through with their sign.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-15f, -15f)]
    [InlineData(80f, 35f)]
    public void Front_wheels_steer_up_to_the_limit_and_rear_wheels_never_do(float steer, float shown)
    {
        var (world, rig) = Sedan();
        rig.steer = steer;
        ModelContent.Run(world, 1f);
        Assert.Equal(shown, rig.ShownSteer, 2);
        foreach (var front in new[] { rig.wheelFL!, rig.wheelFR! })
        {
            // Rolling turns the wheel about this axis and leaves it unchanged, so its direction
            // shows the steering alone.
            var axle = Vector3.Transform(Vector3.UnitX, front.LocalRotation);
            // A yaw of a takes +X to (cos a, 0, -sin a), hence the minus sign. At 35° the axle is
            // about (0.82, 0, -0.57).
            float yaw = MathF.Atan2(-axle.Z, axle.X) * MathUtil.Rad2Deg;
            Assert.Equal(shown, yaw, 1);
        }
        foreach (var rear in new[] { rig.wheelRL!, rig.wheelRR! })
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, rear.LocalRotation), Vector3.UnitX) < 1e-4f);
    }

    [Fact]
    public void Doors_swing_out_on_their_own_side_smoothly_and_shut_again()
    {
        var (world, rig) = Sedan();
        var left = rig.doors[0];
        var right = rig.doors[1];
        // A point 1 m behind the hinge, in world space. One on the hinge line itself would hardly
        // move and could not show a swing.
        Vector3 Tail(Transform door) => door.TransformPoint(new Vector3(0, 0.6f, -1f));
        var leftShut = Tail(left);
        var rightShut = Tail(right);

        rig.OpenDoor(0);
        ModelContent.Run(world, rig.doorSeconds / 2f);
        float half = rig.DoorOpenAmount(0);
        // A wide band, because the door only has to be clearly under way at half time, not exactly
        // half open.
        Assert.InRange(half, 0.3f, 0.7f);
        ModelContent.Run(world, rig.doorSeconds);
        // By now 1.5 times doorSeconds have passed. The exact 1 shows that the amount stops at
        // fully open instead of running past it.
        Assert.Equal(1f, rig.DoorOpenAmount(0));
        Assert.True(Tail(left).X < leftShut.X - 0.6f, "the left door's trailing edge should swing out to the left");
        Assert.True(Vector3.Distance(Tail(right), rightShut) < 1e-4f, "only the door asked for opens");
        float angle = MathUtil.Angle(Quaternion.Identity, left.LocalRotation);
        Assert.Equal(rig.doorOpenAngle, angle, 1);

        rig.OpenAllDoors();
        // The right door starts from shut here, so it needs the full time even though the left one
        // is already open.
        ModelContent.Run(world, rig.doorSeconds * 1.5f);
        Assert.True(Tail(right).X > rightShut.X + 0.6f, "the right door swings out to the right");

        rig.CloseAllDoors();
        ModelContent.Run(world, rig.doorSeconds * 1.5f);
        Assert.True(Vector3.Distance(Tail(left), leftShut) < 1e-3f && Vector3.Distance(Tail(right), rightShut) < 1e-3f, "doors shut back flush");
    }

    [Fact]
    public void A_door_shut_half_way_open_swings_back_from_where_it_stands()
    {
        var (world, rig) = Sedan();
        var left = rig.doors[0];
        rig.OpenDoor(0);
        ModelContent.Run(world, rig.doorSeconds / 2f);
        Assert.True(rig.IsDoorOpening(0));
        float reached = MathUtil.Angle(Quaternion.Identity, left.LocalRotation);
        rig.CloseDoor(0);
        // The flag flips at the call itself, before any frame runs.
        Assert.False(rig.IsDoorOpening(0));
        // Starts at the angle reached, so a jump in the very first frame is caught too.
        float last = reached;
        for (int i = 0; i < 60; i++)
        {
            world.Step(ModelContent.Frame);
            float now = MathUtil.Angle(Quaternion.Identity, left.LocalRotation);
            // One more frame of opening at most (the request is seen after this frame's advance), never on to fully open.
            Assert.True(MathF.Abs(now - last) < 8f && now <= reached + 5f, $"frame {i}: {last:0.0}° to {now:0.0}° (it stood at {reached:0.0}°)");
            last = now;
        }
        // Sixty frames must be enough to close from half way, ending at exactly 0.
        Assert.Equal(0f, rig.DoorOpenAmount(0));
    }

    /// <summary>
    /// In the last row the brakes are on with the light switch off: the brake lamps light alone, so
    /// they must not share an object with the tail lamps.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, false, false, true)]
    public void Lamps_follow_the_light_switch_and_brake_lamps_the_brakes(bool lightsOn, bool braking, bool head, bool tail, bool brake)
    {
        var (world, rig) = Sedan();
        rig.lightsOn = lightsOn;
        rig.braking = braking;
        world.Step(ModelContent.Frame);
        Assert.Equal(head, rig.headLights!.ActiveSelf);
        Assert.Equal(tail, rig.tailLights!.ActiveSelf);
        Assert.Equal(brake, rig.brakeLights!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_door_is_logged_and_ignored()
    {
        var (world, rig) = Sedan();
        // The rig logs the bad index and carries on; an exception would show up in world.Errors.
        rig.OpenDoor(5);
        world.Step(ModelContent.Frame);
        Assert.Empty(world.Errors);
        Assert.Contains(world.Log.Lines, l => l.Contains("no door 5"));
    }
}
