/*
 * Plays the Sandbox scene through Scenario: keys are held, the mouse is moved and buttons are
 * pressed while frames are stepped, then positions, angles and component state are read back. Each
 * test begins with Start, which lets the scene run for five frames, and disposes its own scenario.
 * Physics moves the crate, the gate and the dummy, so they are checked against ranges and not
 * exact values. In this yard +Z runs down the path from the player to the gate, and +X is to the
 * right of it.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Kits.Props;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Sandbox;

/// <summary>The sandbox yard played through: walking and looking, the swinging gate, the falling dummy, the emitters.</summary>
public sealed class SandboxSceneTests
{
    private const string Scene = "Sandbox";

    /// <summary>
    /// The caller owns the scenario and disposes it with using. The camera check makes sure the
    /// player's view is the one in charge before a test relies on it.
    /// </summary>
    private static Scenario Start()
    {
        var s = Scenario.Start(Scene);
        s.Step("the yard is up", () =>
        {
            s.Frames(5);
            Assert.Equal(Scene, s.Scene);
            Assert.Same(s.Get<CameraControl>("/Player/Head/MainCamera"), CameraControl.Current(s.World));
            s.NoErrors();
        });
        return s;
    }

    [Fact]
    public void W_walks_the_player_down_the_path_and_the_mouse_turns_the_walk()
    {
        using var s = Start();
        var player = s.Object("/Player").Transform;
        var start = player.Position;
        s.Step("W walks along the path towards the gate", () =>
        {
            s.Host.HoldKey(Key.W, true);
            s.Advance(1.5f);
            s.Host.HoldKey(Key.W, false);
            // With the key up, the player is given 0.3 s to stop, so that the distance is read at
            // rest.
            s.Advance(0.3f);
            var moved = player.Position - start;
            Assert.True(moved.Z > 3f, $"moved {moved}");
            Assert.InRange(moved.X, -0.3f, 0.3f);
            Assert.True(s.Get<CharacterController>("/Player").isGrounded);
        });
        s.Step("the mouse turns the view right, and W then walks to the right", () =>
        {
            // 900 pixels at 0.1 degrees a pixel: a quarter turn.
            for (int i = 0; i < 30; i++) { s.Host.MoveMouse(new Vector2(30f, 0f)); s.Frames(1); }
            // Lets the smoothed mouse look catch up with the last movement before the heading is
            // read.
            s.Advance(0.5f);
            Assert.True(player.Forward.X > 0.9f, $"facing {player.Forward}");
            var from = player.Position;
            s.Host.HoldKey(Key.W, true);
            s.Advance(1f);
            s.Host.HoldKey(Key.W, false);
            var moved = player.Position - from;
            Assert.True(moved.X > 2f && MathF.Abs(moved.Z) < 0.5f, $"moved {moved}");
            s.NoErrors();
        });
    }

    [Fact]
    public void A_loose_crate_is_shoved_along_when_the_player_walks_into_it()
    {
        using var s = Start();
        var crate = s.Object("/Crates/RowA4").Transform;
        var start = crate.Position;
        s.Step("walk from beside the row into its end crate", () =>
        {
            var player = s.Get<FPSPlayer>("/Player");
            // Puts the player 2.5 m to the +X side of the crate, turned -90 degrees so that
            // forward is -X. The crate is therefore pushed towards smaller X, and the check below
            // subtracts in that order to get a positive distance.
            player.MovePlayer(start + new Vector3(2.5f, 0.02f, 0.5f), Velmora.Engine.Core.MathUtil.Euler(0, -90, 0));
            s.Host.HoldKey(Key.W, true);
            s.Advance(2f);
            s.Host.HoldKey(Key.W, false);
            s.Advance(0.5f);
            Assert.True(start.X - crate.Position.X > 0.2f, $"crate from {start} to {crate.Position}");
            s.NoErrors();
        });
    }

    [Fact]
    public void The_gate_swings_out_and_back_within_its_limits()
    {
        using var s = Start();
        var hinge = s.Get<HingeJoint>("/Gate");
        var angles = new List<float>();
        s.Step("its motor takes it to one end, rests, and swings to the other", () =>
        {
            for (int i = 0; i < 60 * 10; i++)
            {
                s.Frames(1);
                angles.Add(hinge.angle);
            }
            // These two also support the order check below: FindIndex gives -1 when nothing
            // matches, and with both ends proved to be reached it must find a frame for each.
            Assert.True(angles.Max() > hinge.maxAngle - 8f, $"highest {angles.Max():0.0}");
            Assert.True(angles.Min() < hinge.minAngle + 8f, $"lowest {angles.Min():0.0} ");
            Assert.All(angles, a => Assert.InRange(a, hinge.minAngle - 3f, hinge.maxAngle + 3f));
            // It got to the high end before the low one: a swing, not a jitter.
            Assert.True(angles.FindIndex(a => a > hinge.maxAngle - 8f) < angles.FindIndex(a => a < hinge.minAngle + 8f));
        });
        s.Step("the gate stays on its hinge", () =>
        {
            var gate = s.Object("/Gate").Transform;
            // The gate's own position lies on its hinge line, so it should hold still at any
            // angle.
            Assert.True(Vector3.Distance(gate.Position, new Vector3(-2f, 0.05f, 26f)) < 0.05f, $"hinge at {gate.Position}");
            // 0.995 is the cosine of about 5.7 degrees, the greatest tilt allowed.
            Assert.True(gate.Up.Y > 0.995f, "upright");
            s.NoErrors();
        });
    }

    [Fact]
    public void With_its_motor_off_the_gate_swings_open_when_the_player_walks_into_it()
    {
        using var s = Start();
        var hinge = s.Get<HingeJoint>("/Gate");
        s.Step("the motor is switched off with the gate shut", () =>
        {
            // Both have to go, the GateSwing component and the hinge's motor. Otherwise the gate
            // could open without being pushed.
            s.Get<GateSwing>("/Gate").Enabled = false;
            hinge.useMotor = false;
            // The hinge is at x = -2, z = 26, so x = 1 is 3 m along the gate, towards its free
            // end, and z = 23.5 leaves about 2.5 m to walk before touching it.
            s.Get<FPSPlayer>("/Player").MovePlayer(new Vector3(1f, 0.02f, 23.5f), Quaternion.Identity);
            s.Frames(2);
            Assert.InRange(hinge.angle, -3f, 3f);
        });
        s.Step("walking into its free end swings it out, no further than its limit", () =>
        {
            s.Host.HoldKey(Key.W, true);
            var angles = new List<float>();
            for (int i = 0; i < 180; i++) { s.Frames(1); angles.Add(hinge.angle); }
            s.Host.HoldKey(Key.W, false);
            // The angle of greatest size with its sign kept: of 30 and -50 it gives -50. Either
            // direction of swing is accepted.
            float widest = angles.MaxBy(MathF.Abs);
            Assert.True(MathF.Abs(widest) > 45f, $"widest swing {widest:0.0} degrees");
            // The player's shove is a fresh change of speed every step it touches, so the gate sinks
            // up to about 12 degrees past its stop for a moment (the motor alone stays within 3).
            Assert.All(angles, a => Assert.InRange(a, hinge.minAngle - 15f, hinge.maxAngle + 15f));
            Assert.True(s.Object("/Player").Transform.Position.Z > 25f, "the player went through");
            s.NoErrors();
        });
    }

    [Fact]
    public void The_dummy_drops_off_the_dock_and_comes_to_rest_on_the_ground_in_one_piece()
    {
        using var s = Start();
        var ragdoll = s.Get<Ragdoll>("/Dummy");
        var joints = s.Object("/Dummy").GetComponentsInChildren<BallSocketJoint>().ToList();
        // Link lengths are taken while the dummy still stands, as the measure for the last step.
        var rest = joints.ToDictionary(j => j, Link);
        var chest = s.Object("/Dummy/Chest").Transform;
        var standing = chest.Position;
        s.Step("it stands on the dock until it is let go", () =>
        {
            Assert.Equal(10, joints.Count);
            s.Advance(1.5f);
            Assert.False(ragdoll.released);
            Assert.True(Vector3.Distance(chest.Position, standing) < 0.01f);
        });
        s.Step("it falls off the edge and lies on the ground", () =>
        {
            // The release comes by itself: not yet after 1.5 s, done after 2.2 s. A change to the
            // dummy's delay has to stay inside that gap.
            s.Advance(0.7f);
            Assert.True(ragdoll.released);
            s.Advance(5f);
            foreach (var part in ragdoll.parts)
            {
                // The dock is 2.4 m high: every part is down off it, on the ground.
                Assert.True(part.Transform.Position.Y < 0.6f, $"{part.GameObject.Name} at {part.Transform.Position}");
                Assert.True(part.velocity.Length() < 0.3f, $"{part.GameObject.Name} still moving at {part.velocity.Length():0.00} m/s");
            }
            // Lying, not standing: the chest's up points more sideways than up.
            Assert.True(chest.Up.Y < 0.6f, $"chest up {chest.Up}");
        });
        s.Step("every link kept its length", () =>
        {
            foreach (var j in joints)
                Assert.True(MathF.Abs(Link(j) - rest[j]) < 0.05f, $"{j.GameObject.Name} to {j.connectedBody!.GameObject.Name}: {Link(j):0.000} m, at rest {rest[j]:0.000} m");
            s.NoErrors();
        });
    }

    [Fact]
    public void A_shot_lets_the_dummy_go_at_once()
    {
        using var s = Start();
        var ragdoll = s.Get<Ragdoll>("/Dummy");
        s.Step("a round into its chest", () =>
        {
            var chest = s.Object("/Dummy/Chest").GetComponent<Collider>()!;
            var weapon = s.Get<WeaponBehavior>("/Player/Head/MainCamera/Weapons/MP5");
            var player = s.Get<FPSPlayer>("/Player");
            var (eye, _) = player.AimRay();
            // Aims at a point 0.3 above the chest's origin in its own space. Yaw then runs from +Z
            // towards +X, and pitch comes from the rise over the flat distance: 0.5 m up over 20 m
            // is about 1.4 degrees.
            var d = chest.Transform.TransformPoint(new Vector3(0, 0.3f, 0)) - eye;
            float yaw = MathF.Atan2(d.X, d.Z) * Velmora.Engine.Core.MathUtil.Rad2Deg;
            float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Velmora.Engine.Core.MathUtil.Rad2Deg;
            player.MovePlayer(player.Transform.Position, Velmora.Engine.Core.MathUtil.Euler(0, yaw, 0));
            player.GetComponent<SmoothMouseLook>()!.ResetTo(yaw, pitch);
            // Down the sights, where the spread is small enough for a chest at 20 m.
            s.Host.World.Input.SetButton(1, true);
            s.Advance(0.5f);
            // Aimed again after the half second, so the shot leaves on the computed angles
            // whatever the view did meanwhile.
            player.GetComponent<SmoothMouseLook>()!.ResetTo(yaw, pitch);
            s.Frames(1);
            s.Host.World.Input.SetButton(0, true);
            s.Frames(1);
            s.Host.World.Input.SetButton(0, false);
            s.Host.World.Input.SetButton(1, false);
            s.Frames(2);
            Assert.True(weapon.shotsFired >= 1);
            // Little more than half a second has passed, while the fall test finds the dummy still
            // standing after 1.5 s, so the delay cannot be what released it.
            Assert.True(ragdoll.released, "released by the hit, before its delay");
            s.NoErrors();
        });
    }

    public static TheoryData<string> Emitters() => new() { "/Workbench/Grinder/Sparks", "/Drum/Fire", "/Drum/Smoke", "/Shed/Smoke" };

    [Theory]
    [MemberData(nameof(Emitters))]
    public void The_emitters_play_from_the_start(string path)
    {
        using var s = Start();
        s.Step($"{path} is playing with particles alive", () =>
        {
            s.Advance(1f);
            var fx = s.Get<ParticleSystem>(path);
            Assert.True(fx.isPlaying);
            Assert.True(fx.particleCount > 0);
            // Two more seconds tell a looping effect from one that plays once and stops.
            s.Advance(2f);
            Assert.True(fx.isPlaying, "still playing later: it loops");
        });
    }

    /// <summary>
    /// From the joint's object to the body it is tied to, origin to origin. It needs a
    /// connectedBody and throws without one. The dummy test compares it before and after the fall.
    /// </summary>
    private static float Link(BallSocketJoint j) => Vector3.Distance(j.Transform.Position, j.connectedBody!.Transform.Position);
    [Fact]
    public void The_siren_strobes_red_then_blue_and_never_both_at_once()
    {
        using var s = Start();
        var red = s.Get<Light>("/Siren/Red");
        var blue = s.Get<Light>("/Siren/Blue");
        Assert.Equal(LightType.Point, red.type);
        bool redLit = false, blueLit = false;
        s.Step("over two cycles each light flashes, one at a time", () =>
        {
            // Both lamps are read after every frame, because sparser sampling could miss a short
            // overlap. The flags remember a flash seen at any point in the 96 frames, as neither
            // lamp has to be lit at the end.
            for (int i = 0; i < 96; i++)
            {
                s.Frames(1);
                Assert.False(red.intensity > 0f && blue.intensity > 0f, "both lamps lit together");
                redLit |= red.intensity > 0f;
                blueLit |= blue.intensity > 0f;
            }
            Assert.True(redLit && blueLit, $"red flashed {redLit}, blue flashed {blueLit}");
        });
    }

    [Fact]
    public void The_minimap_camera_stays_above_the_player_and_the_corner_shows_its_picture()
    {
        using var s = Start();
        var eye = s.Object("/Minimap Camera").Transform;
        var camera = s.Get<Camera>("/Minimap Camera");
        var player = s.Object("/Player").Transform;
        s.Step("the map camera draws into a texture the corner picture shows", () =>
        {
            Assert.True(camera.orthographic);
            Assert.NotNull(camera.targetTexture);
            Assert.Same(camera.targetTexture, s.Get<Velmora.Engine.UI.RawImage>("/Overlay/Minimap/Picture").Shown);
            // The map must not take over the player's view, so its camera has to be a different
            // one from the main camera.
            Assert.NotSame(camera, s.World.Render.MainCamera);
        });
        s.Step("walking, the camera keeps straight above the player looking down", () =>
        {
            s.Host.HoldKey(Key.W, true);
            s.Advance(1.5f);
            s.Host.HoldKey(Key.W, false);
            s.Frames(1);
            var p = player.Position;
            // Only X and Z are compared, to two decimals; the camera's height is left free.
            Assert.Equal(p.X, eye.Position.X, 2);
            Assert.Equal(p.Z, eye.Position.Z, 2);
            // Below -0.99 means within about 8 degrees of straight down.
            Assert.True(eye.Forward.Y < -0.99f, $"looking {eye.Forward}");
            s.NoErrors();
        });
    }
}
