/*
 * Plays the "Firing Range" scene through Scenario, so the content's own wiring is tested and not a
 * rig built in code. Objects are fetched by their path in the scene, so renaming or moving one
 * there breaks these tests. Steps run in order and lean on the state the earlier ones left, such
 * as a dummy already shot. Each test starts its own host and disposes of it at the end.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Shooter;

/// <summary>The try-out range as content builds it: the rig, the HUD, the dummies and the plates.</summary>
public sealed class FiringRangeTests
{
    /// <summary>
    /// Turns the player on the spot so that the view points at a world position.
    /// </summary>
    private static void Face(Scenario s, Vector3 point)
    {
        var player = s.Get<FPSPlayer>("/Player");
        var (eye, _) = player.AimRay();
        var d = point - eye;
        // Yaw is measured from +Z towards +X, so an offset of (1, 0, 1) gives 45 degrees.
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        // Pitch is taken against the horizontal length and is positive upwards: 3 m up at 4 m away
        // gives about 37 degrees.
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        player.MovePlayer(player.Transform.Position, MathUtil.Euler(0, yaw, 0));
        // The look component keeps its own angles, so it is given the same yaw as the body along
        // with the pitch.
        player.GetComponent<SmoothMouseLook>()!.ResetTo(yaw, pitch);
    }

    [Fact]
    public void A_dummy_shot_in_the_head_falls_and_counts_once()
    {
        using var s = Scenario.Start("Firing Range");
        var deaths = 0;
        s.Step("the range is up", () =>
        {
            s.Frames(5);
            Assert.Equal("Firing Range", s.Scene);
            Assert.Same(s.Get<CameraControl>("/Player/Head/MainCamera"), CameraControl.Current(s.World));
            // Subscribed before any shot is fired, so the count covers the whole test.
            ShooterEvents.Of(s.World).CharacterDied += (_, _) => deaths++;
        });
        var dummy = s.Get<CharacterDamage>("/Soldiers/Dummy1");
        s.Step("aim down the sights at its head and fire twice", () =>
        {
            var head = s.Object("/Soldiers/Dummy1/Hips/Spine/Neck/HeadZone").Transform;
            s.Host.World.Input.SetButton(1, true);
            // Thirty frames with the button held, so the sights are up before the first shot.
            s.Advance(0.5f);
            for (int shot = 0; shot < 2; shot++)
            {
                // Recoil kicks the view up; bring it back onto the head for each shot.
                Face(s, head.Position);
                // One frame for the new view to take effect before the trigger goes down.
                s.Frames(1);
                s.Host.World.Input.SetButton(0, true);
                s.Frames(1);
                s.Host.World.Input.SetButton(0, false);
                // Leaves 18 frames between shots, after which the recoil is corrected again by
                // Face.
                s.Advance(0.3f);
            }
            s.Host.World.Input.SetButton(1, false);
        });
        s.Step("it falls through its death pose", () =>
        {
            Assert.True(dummy.dead, $"hit points left {dummy.hitPoints}");
            // One death is expected however the two hits share out the damage.
            Assert.Equal(1, deaths);
            s.Advance(0.4f);
            var animator = dummy.GameObject.GetComponentInChildren<Animator>()!;
            // After 0.4 s the animator may still be blending or may have arrived. During a blend
            // the pose is the next state, afterwards it is the current one.
            Assert.Equal("Death", animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.CurrentStateName);
            s.NoErrors();
        });
    }

    [Fact]
    public void A_grenade_beside_a_dummy_kills_it_and_throws_crates()
    {
        using var s = Scenario.Start("Firing Range");
        s.Frames(5);
        var dummy = s.Get<CharacterDamage>("/Soldiers/Dummy1");
        var crate = s.Object("/Crates/Loose1").GetComponent<Velmora.Engine.Physics.Rigidbody>()!;
        s.Step("a grenade goes off between them", () =>
        {
            var weapons = s.Get<PlayerWeapons>("/Player/Head/MainCamera/Weapons");
            weapons.ThrowGrenade();
            var g = s.World.FindObjectOfType<Grenade>()!;
            // Made kinematic before the move, so it hangs between the dummy and the crate until it
            // goes off.
            g.GetComponent<Velmora.Engine.Physics.Rigidbody>()!.isKinematic = true;
            g.Transform.Position = (dummy.Transform.Position + crate.Transform.Position) / 2f + Vector3.UnitY * 0.3f;
            s.Advance(3f);
            Assert.True(g.exploded);
        });
        s.Step("the dummy is down and the crate flies", () =>
        {
            Assert.True(dummy.dead, $"hit points left {dummy.hitPoints}");
            // Either sign of a throw will do: the crate still moves, or it is off its resting
            // height.
            Assert.True(crate.velocity.Length() > 0.5f || crate.Transform.Position.Y > 0.05f);
            s.NoErrors();
        });
    }

    [Fact]
    public void The_hud_follows_the_held_weapon_and_the_on_screen_fire_button_shoots()
    {
        using var s = Scenario.Start("Firing Range");
        s.Frames(5);
        var mp5 = s.Get<WeaponBehavior>("/Player/Head/MainCamera/Weapons/MP5");
        s.Step("the HUD shows the MP5 and its rounds", () =>
        {
            Assert.Equal("MP5", s.Get<Velmora.Engine.UI.Text>("/Player/Hud/Ammo/Weapon").text);
            Assert.Equal("30 / 150", s.Get<Velmora.Engine.UI.Text>("/Player/Hud/Ammo/Rounds").text);
        });
        s.Step("the fire button fires", () =>
        {
            // The pointer is locked for mouse look here, so the button is pressed as a touch would.
            var fire = s.Get<Velmora.Engine.UI.Button>("/Player/Hud/Buttons/Fire");
            fire.onPress.Invoke();
            // A frame passes between press and release so that the weapon gets to see the button
            // held.
            s.Frames(1);
            fire.onRelease.Invoke();
            s.Frames(1);
            Assert.True(mp5.shotsFired >= 1);
            // The left number is compared with the weapon's own count, since the press may fire
            // more than one round. The 150 stays, as shooting does not draw on it.
            Assert.Equal($"{mp5.bulletsLeft} / 150", s.Get<Velmora.Engine.UI.Text>("/Player/Hud/Ammo/Rounds").text);
        });
        s.Step("the next-weapon button brings up the next owned gun", () =>
        {
            s.Get<Velmora.Engine.UI.Button>("/Player/Hud/Buttons/NextWeapon").Click();
            // Gives the switch time to finish before the held weapon and the label are read.
            s.Advance(0.6f);
            Assert.Equal(5, s.Get<PlayerWeapons>("/Player/Head/MainCamera/Weapons").currentWeapon);
            Assert.Equal("AK47", s.Get<Velmora.Engine.UI.Text>("/Player/Hud/Ammo/Weapon").text);
            s.NoErrors();
        });
    }
}
