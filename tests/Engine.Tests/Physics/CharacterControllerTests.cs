/*
 * Walks a character controller through small scenes and checks where it ends up, which collision
 * flags it returns and which hooks fire. Walker builds the controller and Walk drives it, moving
 * it and then stepping the world once per frame, after which the test reads the final position.
 * Expected positions leave room for the controller's skin width plus a few centimetres.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts with an empty
    /// world.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    /// <summary>A 2 m tall, 0.5 m radius controller whose feet are at its object's origin.</summary>
    private CharacterController Walker(Vector3 feet, float stepOffset = 0.4f, float slopeLimit = 45f)
    {
        var go = _scene.World.CreateObject("Player");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1f, 0);
        cc.stepOffset = stepOffset;
        cc.slopeLimit = slopeLimit;
        return cc;
    }

    /// <summary>Walks like game code does: the wanted speed plus gravity, kept small while grounded; returns every frame's flags.</summary>
    private List<CollisionFlags> Walk(CharacterController cc, Vector3 speed, float seconds)
    {
        var flags = new List<CollisionFlags>();
        float fall = 0f;
        for (int i = 0; i < (int)MathF.Ceiling(seconds / PhysicsScene.Frame); i++)
        {
            // Once grounded, the fall speed is reset to -2 m/s, which still presses the controller
            // down 2 / 60 = 0.033 m a frame and so keeps the ground contact. In the air it grows
            // by 9.81 / 60 = 0.16 m/s a frame. Without the reset it would keep building up while
            // standing.
            fall = cc.isGrounded && fall < 0f ? -2f : fall - 9.81f * PhysicsScene.Frame;
            flags.Add(cc.Move((speed + new Vector3(0, fall, 0)) * PhysicsScene.Frame));
            _scene.Frames(1);
        }
        return flags;
    }

    [Theory]
    // step height, expected to climb it (step offset 0.4 m)
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void ClimbsStepsUpToTheStepOffset(float stepHeight, bool climbs)
    {
        _scene.Floor();
        // Centred at x = 12 and 20 m long, the step has its face at x = 2; half its height as
        // centre puts its top at stepHeight. Unhindered, the walk would cover 2 m/s * 2.5 s = 5 m,
        // so it reaches the face with time to spare.
        _scene.Box("Step", new Vector3(12f, stepHeight / 2f, 0), new Vector3(20f, stepHeight, 4f));
        var cc = Walker(new Vector3(0, 0.05f, 0));

        Walk(cc, new Vector3(2f, 0, 0), 2.5f);

        var feet = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(feet.X > 2.5f, $"stopped at {feet}");
            Assert.InRange(feet.Y, stepHeight, stepHeight + cc.skinWidth + 0.03f);
        }
        else
        {
            // Against the step's face (x = 2), the radius and the skin away.
            Assert.InRange(feet.X, 2f - 0.5f - cc.skinWidth - 0.03f, 2f - 0.5f);
            Assert.InRange(feet.Y, 0f, cc.skinWidth + 0.03f);
        }
        Assert.True(cc.isGrounded);
    }

    [Theory]
    // slope in degrees, expected to slide down it (slope limit 45)
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void StandsOnWalkableSlopesAndSlidesOffSteepOnes(float degrees, bool slides)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
        // A wide slab through the origin whose top face rises towards +x.
        _scene.Box("Slope", -Vector3.Transform(new Vector3(0, 0.5f, 0), tilt), new Vector3(40f, 1f, 10f), rotation: tilt);
        // Starts clear of the slope. On 60 degrees a 0.5 m round foot touches with the feet at 0.5
        // / cos 60 - 0.5 = 0.5 m, on 30 degrees at 0.08 m. The 0.6 s walk below allows a fall of
        // about 1.8 m, so both cases land before the first position is taken.
        var cc = Walker(new Vector3(0, 1.5f, 0));

        Walk(cc, Vector3.Zero, 0.6f);
        var settled = cc.Transform.Position;
        Walk(cc, Vector3.Zero, 1.5f);
        var later = cc.Transform.Position;

        if (slides) Assert.True(MathF.Abs(later.X - settled.X) > 0.5f && later.Y < settled.Y - 0.5f, $"{settled} -> {later}");
        else Assert.True(Vector3.Distance(settled, later) < 0.02f, $"crept from {settled} to {later}");
    }

    [Fact]
    public void StopsAtAWallAndSlidesAlongIt()
    {
        _scene.Floor();
        _scene.Box("Wall", new Vector3(3f, 1.5f, 0), new Vector3(1f, 3f, 20f));
        var cc = Walker(new Vector3(0, 0.05f, 0));

        // Unhindered this would reach x = 4.5 and z = 1.5, but the wall's face is at x = 2.5.
        var flags = Walk(cc, new Vector3(3f, 0, 1f), 1.5f);

        var feet = cc.Transform.Position;
        Assert.InRange(feet.X, 2.5f - 0.5f - cc.skinWidth - 0.02f, 2.5f - 0.5f);
        // The sideways part of the motion carries on along the wall.
        Assert.True(feet.Z > 1.2f, $"did not slide: {feet}");
        // The last move must report wall and floor together, while the zero move after it reports
        // nothing although the controller has not left either.
        Assert.True((flags[^1] & CollisionFlags.Sides) != 0 && (flags[^1] & CollisionFlags.Below) != 0, flags[^1].ToString());
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.Zero));
    }

    [Fact]
    public void EntersAndLeavesTriggersItWalksThrough()
    {
        _scene.Floor();
        var zone = _scene.Box("Zone", new Vector3(3f, 1f, 0), new Vector3(1f, 2f, 4f), trigger: true);
        var log = new List<string>();
        // Both objects write into one list, so the order of events between them can be checked.
        zone.AddComponent<ContactLog>().log = log;
        var cc = Walker(new Vector3(0, 0.05f, 0));
        cc.GameObject.AddComponent<ContactLog>().log = log;

        Walk(cc, new Vector3(3f, 0, 0), 3f);

        Assert.True(cc.Transform.Position.X > 6f, "a trigger must not block");
        // The number of Stay entries depends on how many steps the crossing takes, so they are
        // left out.
        var events = log.Where(l => !l.Contains(":Stay:")).ToList();
        // Which of the two objects hears an event first is left open, so each pair is sorted by
        // itself. Both enters must still come before both exits, and a repeated event would fail
        // the comparison.
        Assert.Equal(new[] { "Player:Enter:Zone", "Zone:Enter:Player", "Player:Exit:Zone", "Zone:Exit:Player" },
            events.Take(2).Order(StringComparer.Ordinal).Concat(events.Skip(2).Order(StringComparer.Ordinal)));
    }

    private sealed class HitLog : Component, IControllerColliderHitHandler
    {
        public readonly List<string> hits = new();
        public void OnControllerColliderHit(ControllerColliderHit hit) => hits.Add(hit.Collider.Name);
    }

    [Fact]
    public void PushesLightBodiesItWalksIntoAndReportsTheHits()
    {
        _scene.Floor();
        var crate = _scene.Box("Crate", new Vector3(2f, 0.5f, 0));
        var rb = PhysicsScene.Body(crate, mass: 20f);
        var cc = Walker(new Vector3(0, 0.05f, 0));
        var hits = cc.GameObject.AddComponent<HitLog>();
        _scene.Seconds(0.5f);

        Walk(cc, new Vector3(2f, 0, 0), 1.5f);

        // The crate's near face is at x = 1.5, so the walker touches it at about x = 1 and has 2 m
        // of its 3 m walk left to push. The speed limit below rules out a crate that was flung
        // rather than pushed.
        Assert.True(crate.Transform.Position.X > 2.8f, $"crate at {crate.Transform.Position}");
        Assert.Contains("Crate", hits.hits);
        Assert.Contains("Floor", hits.hits);
        Assert.True(rb.velocity.Length() < 5f);
        Assert.Empty(_scene.World.Errors);
    }

    [Fact]
    public void IsHitByRaysAndBlocksBodies()
    {
        _scene.Floor();
        var cc = Walker(new Vector3(0, 0.05f, 0));
        Assert.True(_scene.Physics.Raycast(new Vector3(-5, 1f, 0), Vector3.UnitX, out var hit));
        Assert.Same(cc, hit.Collider);
        // From x = -5 to the controller's side at x = -0.5.
        Assert.Equal(4.5f, hit.Distance, 2);

        var ball = PhysicsScene.Body(_scene.Sphere("Ball", new Vector3(0, 4f, 0), 0.25f));
        _scene.Seconds(1.5f);
        // The head is at about 2.05 m, so a ball resting on it has its centre near 2.3 m, while
        // one on the floor would be at 0.25 m.
        Assert.True(ball.Transform.Position.Y > 2f, $"fell through to {ball.Transform.Position}");
    }
}
