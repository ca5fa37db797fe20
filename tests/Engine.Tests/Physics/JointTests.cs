/*
 * Checks hinge, fixed and ball socket joints by pushing jointed bodies and watching them over many
 * fixed steps. The swing tests record the extremes along the way, because a final pose would miss
 * an overshoot, and check at each step that the anchor has not drifted. World anchor points follow
 * from the boxes' sizes and positions, so changing one means changing the expected point too.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class JointTests
{
    private readonly PhysicsScene _scene = new();

    /// <summary>A 2 m wide gate leaf whose hinge edge is at the world origin, hanging on a vertical hinge.</summary>
    private (Rigidbody Leaf, HingeJoint Hinge) Gate(float min, float max)
    {
        var leaf = _scene.Box("Gate", new Vector3(1f, 1f, 0), new Vector3(2f, 2f, 0.1f));
        var rb = PhysicsScene.Body(leaf, mass: 30f);
        var hinge = leaf.AddComponent<HingeJoint>();
        // Anchors are local to the leaf: -1 from its centre at x = 1 puts the hinge at world (0,
        // 1, 0).
        hinge.anchor = new Vector3(-1f, 0, 0);
        hinge.axis = Vector3.UnitY;
        hinge.useLimits = true;
        hinge.minAngle = min;
        hinge.maxAngle = max;
        return (rb, hinge);
    }

    /// <summary>
    /// Turn about +y in degrees. A right-handed turn swings +x towards -z, hence the minus: at 90
    /// degrees Right is (0, 0, -1) and the result is Atan2(1, 0) = 90.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(-t.Right.Z, t.Right.X) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void AGateSwingsAboutItsHingeWithinItsLimits(float push)
    {
        var (leaf, hinge) = Gate(-45f, 90f);
        _scene.FixedStepsMore(1);
        // A kick at the free edge, along -z or +z.
        leaf.AddForceAtPosition(new Vector3(0, 0, -push * 60f), new Vector3(2f, 1f, 0), ForceMode.Impulse);

        // With push = 1 the kick gives 2 m * 60 = 120 of angular impulse about +y. The leaf's
        // inertia about its edge is about 30 * 2 * 2 / 3 = 40, so it starts near 3 rad/s and
        // reaches the 90 degree limit well within the 120 steps.
        float lowest = 0f, highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            _scene.FixedStepsMore(1);
            float yaw = Yaw(leaf.Transform);
            lowest = MathF.Min(lowest, yaw);
            highest = MathF.Max(highest, yaw);
            // The hinge edge stays where it is.
            var edge = leaf.Transform.TransformPoint(new Vector3(-1f, 0, 0));
            Assert.True(Vector3.Distance(edge, new Vector3(0, 1f, 0)) < 0.05f, $"hinge edge drifted to {edge}");
        }
        // It swings to the limit on the side it was kicked, never more than a few degrees past.
        if (push > 0) Assert.InRange(highest, 80f, 95f);
        else Assert.InRange(lowest, -50f, -35f);
        Assert.InRange(hinge.angle, -50f, 95f);
        Assert.InRange(lowest, -50f, 1f);
        Assert.InRange(highest, -1f, 95f);
    }

    [Fact]
    public void AHingeMotorTurnsTheGateAtItsSpeed()
    {
        var (leaf, hinge) = Gate(-180f, 180f);
        // Gate switches the limits on, so they are switched off here to leave the motor alone in
        // charge.
        hinge.useLimits = false;
        hinge.useMotor = true;
        hinge.motorSpeed = 45f;
        hinge.motorForce = 5000f;
        _scene.FixedStepsMore(50);
        // A positive speed turns the gate the right-handed way about its axis.
        Assert.Equal(45f * MathUtil.Deg2Rad, leaf.angularVelocity.Y, 0.1f);
        // One second at 45 degrees a second would give 45, so 20 leaves room for the motor to get
        // up to speed.
        Assert.True(hinge.angle > 20f, $"hinge at {hinge.angle}");
    }

    [Fact]
    public void AFixedJointHoldsAPartUntilItBreaks()
    {
        // Kinematic, so the car stays in the air. Its front is at z = 2 and the bumper starts at z
        // = 2.1, so they do not touch and only the weld can carry the bumper's weight of about 98
        // N.
        var car = PhysicsScene.Body(_scene.Box("Car", new Vector3(0, 2f, 0), new Vector3(2f, 1f, 4f)), kinematic: true, mass: 1000f);
        var bumper = _scene.Box("Bumper", new Vector3(0, 2f, 2.3f), new Vector3(2f, 0.4f, 0.4f));
        var rb = PhysicsScene.Body(bumper, mass: 10f);
        var weld = bumper.AddComponent<FixedJoint>();
        weld.connectedBody = car;
        weld.breakForce = 2000f;

        _scene.Seconds(1f);
        Assert.True(Vector3.Distance(new Vector3(0, 2f, 2.3f), bumper.Transform.Position) < 0.02f, $"sagged to {bumper.Transform.Position}");
        Assert.False(weld.IsBroken);

        // A crash: far more than the joint can take.
        rb.AddForce(new Vector3(0, 0, 3000f), ForceMode.Impulse);
        // Stopping 3000 N s within one 0.02 s step would take 150,000 N against a limit of 2000. A
        // second of free fall is about 4.9 m, which brings the bumper well below y = 1.
        _scene.Seconds(1f);
        Assert.True(weld.IsBroken);
        // Breaking removes the joint from its object, but the reference held here can still be
        // asked whether it broke.
        Assert.Null(bumper.GetComponent<FixedJoint>());
        Assert.True(bumper.Transform.Position.Y < 1f, $"the broken-off bumper did not fall: {bumper.Transform.Position}");
    }

    [Fact]
    public void ABallSocketLetsALimbSwingOnlyWithinItsCone()
    {
        // An arm hanging from a shoulder fixed in the world, kicked sideways hard.
        var arm = _scene.Box("Arm", new Vector3(0, 1.5f, 0), new Vector3(0.2f, 1f, 0.2f));
        var rb = PhysicsScene.Body(arm, mass: 4f);
        var shoulder = arm.AddComponent<BallSocketJoint>();
        // The top of the 1 m arm, at world (0, 2, 0). The axis points down along the arm, so the
        // cone is centred on its hanging pose.
        shoulder.anchor = new Vector3(0, 0.5f, 0);
        shoulder.axis = -Vector3.UnitY;
        shoulder.swingLimit = 30f;
        _scene.FixedStepsMore(1);
        rb.AddForceAtPosition(new Vector3(12f, 0, 0), new Vector3(0, 1f, 0), ForceMode.Impulse);

        float widest = 0f;
        for (int i = 0; i < 120; i++)
        {
            _scene.FixedStepsMore(1);
            // Rounding can push the dot product just past 1 when the arm hangs straight, and Acos
            // would then return NaN.
            float swing = MathF.Acos(Math.Clamp(Vector3.Dot(arm.Transform.Up, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
            widest = MathF.Max(widest, swing);
            var joint = arm.Transform.TransformPoint(shoulder.anchor);
            Assert.True(Vector3.Distance(joint, new Vector3(0, 2f, 0)) < 0.05f, $"shoulder drifted to {joint}");
        }
        // The lower bound proves the arm really swung; the upper one allows 4 degrees past the
        // limit. Unlimited, this kick has enough energy to carry the arm over the top.
        Assert.InRange(widest, 20f, 34f);
    }
}
