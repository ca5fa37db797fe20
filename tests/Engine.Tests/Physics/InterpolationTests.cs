/*
 * Compares a body's drawn pose, read from its Transform, with its simulated pose, read from the
 * Rigidbody, while time runs at a tenth of normal speed. Many frames then pass between two fixed
 * steps, which makes blending easy to tell from jumping. Gravity is off, so the body moves only
 * along x at 10 m/s.
 */
using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class InterpolationTests
{
    private readonly PhysicsScene _scene = new();

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate)]
    [InlineData(RigidbodyInterpolation.None)]
    public void InSlowMotionAnInterpolatedBodyMovesEveryFrameBetweenItsStepPoses(RigidbodyInterpolation mode)
    {
        var ball = _scene.Sphere("Ball", new Vector3(0, 50f, 0));
        var rb = PhysicsScene.Body(ball, gravity: false);
        rb.interpolation = mode;
        rb.velocity = new Vector3(10f, 0, 0);
        // Runs 0.05 s at full speed first, so fixed steps have already happened when the slow
        // motion starts.
        _scene.Frames(3);
        _scene.World.Time.TimeScale = 0.1f;

        // At 0.1x and 60 fps a 50 Hz step comes about every twelfth frame.
        var drawn = new List<float>();
        var real = new List<float>();
        for (int i = 0; i < 48; i++)
        {
            _scene.Frames(1);
            drawn.Add(ball.Transform.Position.X);
            real.Add(rb.Position.X);
        }

        // Counts the frames without movement: 48 samples give 47 gaps. A blended body moves about
        // 10 * 0.1 / 60 = 0.017 m a frame, while an unblended one stands still and then jumps 0.2
        // m at each step.
        int still = drawn.Zip(drawn.Skip(1)).Count(p => p.Second - p.First < 1e-5f);
        if (mode == RigidbodyInterpolation.None)
        {
            Assert.True(still > 30, $"without interpolation the body should jump, moved in {48 - still} frames");
            return;
        }
        Assert.Equal(0, still);
        // Drawn one step behind the real pose and never beyond it.
        for (int i = 0; i < drawn.Count; i++)
            Assert.InRange(drawn[i], real[i] - 10f * 0.02f - 1e-4f, real[i] + 1e-4f);
        // The body itself keeps moving on whole steps at its own speed.
        Assert.Equal(10f, rb.velocity.X, 4);
    }

    [Fact]
    public void GameCodeMovingAnInterpolatedBodyTeleportsIt()
    {
        var ball = _scene.Sphere("Ball", new Vector3(0, 50f, 0));
        var rb = PhysicsScene.Body(ball, gravity: false);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(10f, 0, 0);
        _scene.World.Time.TimeScale = 0.1f;
        _scene.Frames(20);

        ball.Transform.Position = new Vector3(-100f, 0, 0);
        _scene.Frames(30);

        // The 30 slow frames are 0.05 s of game time, or about 0.5 m of travel. A blend from the
        // old position would show up as an x far above -99.
        Assert.InRange(rb.Position.X, -100f, -99f);
        Assert.InRange(ball.Transform.Position.X, -100f, -99f);
    }
}
