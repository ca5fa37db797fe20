/*
 * Checks when bodies fall asleep and what wakes them, that small fast bodies stop at a thin wall,
 * and which trigger and collision callbacks arrive along the way. The tests let a scene run until
 * things settle, assert the sleep state, then disturb a body and look at both its state and its
 * callback log. Logs are cleared between phases, so a later assertion sees just the callbacks of
 * its own phase.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class SleepAndContinuousTests
{
    private readonly PhysicsScene _scene = new();

    [Fact]
    public void ATowerOfTenCratesStandsForAMinuteAndFallsAsleep()
    {
        _scene.Floor();
        // Unit crates at heights 0.5, 1.5 and so on start in exact contact, so no drop disturbs
        // the tower.
        var crates = Enumerable.Range(0, 10)
            .Select(i => PhysicsScene.Body(_scene.Box($"Crate{i}", new Vector3(0, 0.5f + i, 0))))
            .ToList();

        _scene.Seconds(60f);

        for (int i = 0; i < crates.Count; i++)
        {
            var p = crates[i].Transform.Position;
            // Each contact may sink a few millimetres; the tower must neither lean nor slide apart.
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f && MathF.Abs(p.Y - (0.5f + i)) < 0.1f, $"crate {i} at {p}");
        }
        Assert.All(crates, c => Assert.True(c.IsSleeping()));
        Assert.Equal(10, _scene.Physics.SleepingBodyCount);
    }

    /// <summary>
    /// At 0.02 s a step, 60 m/s covers 1.2 m and 120 m/s covers 2.4 m, while wall and grenade
    /// together are 0.15 m thick. Checking for overlap only at the ends of steps could miss the
    /// wall entirely.
    /// </summary>
    [Theory]
    // collision detection mode, body radius, speed: a grenade thrown at a thin wall
    [InlineData(CollisionDetectionMode.Continuous, 0.05f, 60f)]
    [InlineData(CollisionDetectionMode.Continuous, 0.05f, 120f)]
    public void AFastSmallBodyDoesNotPassThroughAThinWall(CollisionDetectionMode mode, float radius, float speed)
    {
        _scene.Box("Wall", new Vector3(5f, 0, 0), new Vector3(0.05f, 4f, 4f));
        var grenade = PhysicsScene.Body(_scene.Sphere("Grenade", Vector3.Zero, radius), gravity: false, mass: 0.4f);
        grenade.collisionDetectionMode = mode;
        grenade.velocity = new Vector3(speed, 0, 0);

        _scene.Seconds(0.5f);

        // The wall's near face is at 4.975. Half a second of free flight would reach at least 30,
        // so a grenade that got through shows clearly.
        Assert.True(grenade.Transform.Position.X < 5f - 0.025f, $"tunnelled to {grenade.Transform.Position}");
    }

    [Fact]
    public void ASleepingBodyStaysInItsTriggerUntilItIsWokenAndMovedOut()
    {
        _scene.Floor();
        var zone = _scene.Box("Zone", new Vector3(0, 1f, 0), new Vector3(3f, 2f, 3f), trigger: true);
        var log = new List<string>();
        // The component writes into the test's own list, which can then be cleared between phases.
        zone.AddComponent<ContactLog>().log = log;
        var rb = PhysicsScene.Body(_scene.Box("Crate", new Vector3(0, 1.5f, 0)));

        _scene.Seconds(4f);
        Assert.True(rb.IsSleeping(), "the crate should have fallen asleep");
        Assert.Equal(new[] { "Zone:Enter:Crate" }, log.Where(l => !l.Contains(":Stay:")));
        log.Clear();

        // Asleep: no stays, and above all no exit.
        _scene.Seconds(1f);
        Assert.Empty(log);

        rb.WakeUp();
        rb.velocity = new Vector3(8f, 0, 0);
        _scene.Seconds(1.5f);
        // The zone ends at x = 1.5 and the crate's half width is 0.5, so from x = 2 on it is fully
        // outside and its exit is due.
        Assert.False(rb.Transform.Position.X < 2f, $"crate at {rb.Transform.Position}");
        Assert.Equal(new[] { "Zone:Exit:Crate" }, log.Where(l => !l.Contains(":Stay:")));
    }

    [Fact]
    public void ABodyFallingOnASleepingOneWakesIt()
    {
        _scene.Floor();
        var lower = PhysicsScene.Body(_scene.Box("Lower", new Vector3(0, 0.5f, 0)));
        _scene.Seconds(3f);
        Assert.True(lower.IsSleeping(), "a lone crate on the floor should sleep");

        var ball = _scene.Sphere("Ball", new Vector3(0.4f, 4f, 0), 0.3f);
        PhysicsScene.Body(ball, mass: 5f);
        bool woke = false;
        for (int i = 0; i < 60; i++)
        {
            _scene.Frames(1);
            // Collected over the frames because the crate may fall asleep again before the loop
            // ends.
            woke |= !lower.IsSleeping();
        }
        Assert.True(woke, "the hit crate never woke");
        Assert.True(lower.Transform.Position.Y < 0.49f || MathF.Abs(lower.Transform.Position.X) > 0.01f, $"the hit crate did not budge: {lower.Transform.Position}");

    }

    [Fact]
    public void SleepStopsABodyAtOnceAndSettingItsVelocityWakesIt()
    {
        _scene.Floor();
        var rb = PhysicsScene.Body(_scene.Box("Crate", new Vector3(0, 0.5f, 0)));
        _scene.Seconds(0.3f);
        Assert.False(rb.IsSleeping());

        rb.Sleep();
        // Read before any step: Sleep has to clear the velocity itself.
        Assert.Equal(Vector3.Zero, rb.velocity);
        _scene.FixedStepsMore(2);
        Assert.True(rb.IsSleeping(), "Sleep() did not put it to sleep");

        rb.velocity = new Vector3(2f, 0, 0);
        _scene.Seconds(0.3f);
        Assert.False(rb.IsSleeping());
        // Without friction 0.3 s at 2 m/s would cover 0.6 m; asking for 0.2 leaves room for the
        // floor to slow the crate.
        Assert.True(rb.Transform.Position.X > 0.2f, $"did not move: {rb.Transform.Position}");
    }

    private sealed class TouchLog : Component
    {
        public readonly List<string> log = new();
        protected internal override void OnCollisionEnter(Collision collision) => log.Add("Enter:" + collision.Collider.Name);
        protected internal override void OnCollisionStay(Collision collision) => log.Add("Stay:" + collision.Collider.Name);
        protected internal override void OnCollisionExit(Collision collision) => log.Add("Exit:" + collision.Collider.Name);
    }

    [Fact]
    public void TouchesEnterStayWhileAwakeAndExitWhenTheyPartOrAColliderGoes()
    {
        var floor = _scene.Floor();
        var ball = _scene.Sphere("Ball", new Vector3(0, 1f, 0));
        var rb = PhysicsScene.Body(ball);
        var touches = ball.AddComponent<TouchLog>();

        // The ball falls 0.5 m in about 0.32 s, which leaves time for stays after the enter.
        _scene.Seconds(0.5f);
        Assert.Equal("Enter:Floor", touches.log[0]);
        Assert.Contains("Stay:Floor", touches.log);
        Assert.DoesNotContain("Exit:Floor", touches.log);

        touches.log.Clear();
        // At 6 m/s upwards the ball is still in the air after 0.3 s, so no new enter can follow
        // the exit. Stays may come before it, hence the look at the last entry.
        rb.velocity = new Vector3(0, 6f, 0);
        _scene.Seconds(0.3f);
        Assert.Equal("Exit:Floor", touches.log.Last());

        _scene.Seconds(2f);
        touches.log.Clear();
        // The ball has landed again, and the contact ends without the two moving apart. The exit
        // must still come, once and with no stay beside it.
        floor.SetActive(false);
        _scene.FixedStepsMore(2);
        Assert.Equal(new[] { "Exit:Floor" }, touches.log);
    }
}
