/*
 * Runs the shooter kit's weapons in a small simulated world. Each test builds its own ShooterRig,
 * sets weapon fields directly, then moves time on with Frames or Seconds and reads back counters,
 * hit points or the view. Shots come either from a held mouse button, which only acts as time is
 * stepped, or from a direct TryFire call, whose result tells whether the weapon was ready. Button
 * and look overrides stay in force until a test clears them. Effects and hit events are looked up
 * through the rig's world, so handlers must be attached before the shot they should see.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Shooter;

public sealed class WeaponTests
{
    /// <summary>
    /// The expected count is seconds divided by fireRate: 1.2 / 0.12 gives 10 and 1 / 0.25 gives 4.
    /// The first shot leaves at once, at 0, 0.25, 0.5 and 0.75 s in the last row, so a shot falling
    /// on the end of the window would be one too many.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.12f, 1.2f, 10)]
    [InlineData(0.25f, 1f, 4)]
    public void Held_fire_keeps_the_fire_rate(float fireRate, float seconds, int shots)
    {
        var rig = new ShooterRig();
        rig.Mp5.fireRate = fireRate;
        // A magazine of 100 outlasts the longest row, so no reload can interrupt the count.
        rig.Mp5.bulletsLeft = rig.Mp5.bulletsPerClip = 100;
        rig.World.Input.SetButton(0, true);
        rig.Seconds(seconds);
        rig.World.Input.SetButton(0, false);
        Assert.Equal(shots, rig.Mp5.shotsFired);
        Assert.Equal(100 - shots, rig.Mp5.bulletsLeft);
    }

    [Fact]
    public void A_semi_automatic_fires_once_per_press()
    {
        var rig = new ShooterRig();
        var sniper = rig.Slots[7];
        sniper.haveWeapon = true;
        rig.Weapons.SwitchTo(7);
        // Half a second lets the switch finish, since a weapon refuses to fire while one is under
        // way.
        rig.Seconds(0.5f);
        rig.World.Input.SetButton(0, true);
        // The button is never released, so these three seconds count as a single press however
        // long the weapon has been ready again.
        rig.Seconds(3f);
        Assert.Equal(1, sniper.shotsFired);
    }

    /// <summary>
    /// A reload moves the smaller of the free space and the reserve. With 5 of 30 left, 25 rounds
    /// are wanted: a reserve of 100 drops to 75, while a reserve of 10 is used up and leaves 15 in
    /// the magazine.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Reloads => new()
    {
        // clip, left, reserve → left after, reserve after
        { 30, 5, 100, 30, 75 },
        { 30, 5, 10, 15, 0 },
        { 30, 0, 30, 30, 0 },
        // Full or no reserve: nothing happens.
        { 30, 30, 100, 30, 100 },
        { 30, 4, 0, 4, 0 },
    };

    [Theory, MemberData(nameof(Reloads))]
    public void Reload_moves_rounds_from_the_reserve_into_the_magazine(int clip, int left, int reserve, int leftAfter, int reserveAfter)
    {
        var rig = new ShooterRig();
        var w = rig.Mp5;
        (w.bulletsPerClip, w.bulletsLeft, w.ammo) = (clip, left, reserve);
        rig.Tap(Key.R);
        // Read right after the key press, because the flag is down again by the time the final
        // checks run.
        bool started = w.reloading;
        rig.Seconds(w.reloadTime * 0.5f);
        Assert.Equal(left, w.bulletsLeft); // not before the reload is done
        // Together with the half wait above this makes one and a half reload times, so the end is
        // passed with room to spare.
        rig.Seconds(w.reloadTime);
        Assert.False(w.reloading);
        Assert.Equal((leftAfter, reserveAfter), (w.bulletsLeft, w.ammo));
        // Rows whose magazine count doesn't change are the ones where the key must not start a
        // reload at all.
        Assert.Equal(leftAfter != left, started);
    }

    [Fact]
    public void An_empty_magazine_does_not_fire_and_reloads_itself()
    {
        var rig = new ShooterRig();
        var w = rig.Mp5;
        (w.bulletsLeft, w.ammo) = (2, 40);
        rig.World.Input.SetButton(0, true);
        rig.Seconds(0.5f);
        Assert.Equal(2, w.shotsFired);
        Assert.True(w.reloading);
        // The button is still held, so firing has to resume by itself in the 0.1 s after the
        // reload, without a new press.
        rig.Seconds(w.reloadTime + 0.1f);
        Assert.True(w.shotsFired > 2, "fires again once the magazine is full");
        rig.World.Input.SetButton(0, false);
        // The reload filled an empty magazine of 30 from the reserve of 40. This relies on the
        // rig's default clip size, which the test does not set.
        Assert.Equal(10, w.ammo);
    }

    [Fact]
    public void Switching_skips_unowned_slots_and_wraps()
    {
        var rig = new ShooterRig();
        rig.Slots[6].haveWeapon = true; // own fists (1), MP5 (4), M4 (6); not AK47 (5) nor sniper (7)
        Assert.Equal(4, rig.Weapons.currentWeapon);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Weapons.NextWeapon();
            // Each switch gets time to finish before the next one is asked for.
            rig.Seconds(0.5f);
            seen.Add(rig.Weapons.currentWeapon);
        }
        // From 4 the next owned slot is 6, skipping 5; from 6 the search passes 7 and wraps round
        // to 1, then reaches 4 and 6 again.
        Assert.Equal([6, 1, 4, 6], seen);
        rig.Weapons.PreviousWeapon();
        rig.Seconds(0.5f);
        Assert.Equal(4, rig.Weapons.currentWeapon);
        // A number key of an unowned slot does nothing; an owned one switches.
        rig.Tap(Key.Alpha5);
        rig.Seconds(0.5f);
        Assert.Equal(4, rig.Weapons.currentWeapon);
        rig.Tap(Key.Alpha1);
        rig.Seconds(0.5f);
        Assert.Equal(1, rig.Weapons.currentWeapon);
        // Only the held weapon's object is active.
        Assert.True(rig.Slots[1].GameObject.ActiveSelf);
        Assert.False(rig.Slots[4].GameObject.ActiveSelf);
        Assert.False(rig.Slots[6].GameObject.ActiveSelf);
    }

    [Fact]
    public void No_shot_leaves_while_a_switch_is_under_way()
    {
        var rig = new ShooterRig();
        rig.Slots[5].haveWeapon = true;
        rig.Weapons.SwitchTo(5);
        // Two frames are enough to start the switch but not to finish it.
        rig.Frames(2);
        Assert.True(rig.Weapons.switching);
        Assert.False(rig.Slots[5].TryFire());
        rig.Seconds(0.5f);
        Assert.False(rig.Weapons.switching);
        // The same call now succeeds, which shows that the switch alone held the earlier shot
        // back.
        Assert.True(rig.Slots[5].TryFire());
    }

    [Fact]
    public void The_first_slot_set_by_the_game_after_start_is_shown()
    {
        var rig = new ShooterRig();
        rig.Slots[7].haveWeapon = true;
        // The rig has already started with slot 4 in hand, so this late value must be picked up by
        // the next frame.
        rig.Weapons.firstWeapon = 7;
        rig.Frames(1);
        Assert.Equal(7, rig.Weapons.currentWeapon);
        Assert.True(rig.Slots[7].GameObject.ActiveSelf);
    }

    /// <summary>
    /// The audible window passed below is 2 s: 0.5 s after the shot lies inside it, 2.5 s lies
    /// outside, and a silent shot is not heard even at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, true)]
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 0.5f, false)]
    public void A_shot_is_audible_for_a_while_unless_silent(bool silent, float after, bool audible)
    {
        var rig = new ShooterRig();
        rig.Mp5.silentShots = silent;
        Assert.True(rig.Mp5.TryFire());
        // No time is stepped between the shot and this reading, so the two can be compared
        // exactly.
        float shot = rig.World.Time.Now;
        Assert.Equal(shot, rig.Mp5.shootStartTime);
        rig.Seconds(after);
        Assert.Equal(audible, rig.Mp5.IsAudibleShot(rig.World.Time.Now, 2f));
    }

    [Fact]
    public void A_shot_hits_the_first_collider_on_its_mask()
    {
        var rig = new ShooterRig();
        var (eye, fwd) = rig.Player.AimRay();
        rig.Box("Glass", eye + fwd * 2f, new Vector3(2, 2, 0.1f), layer: 2); // ignore-raycast: shots pass
        var near = rig.Dummy(5f);
        var far = rig.Dummy(9f);
        Assert.True(rig.Mp5.TryFire());
        Assert.True(near.hitPoints < 100f, "the first target behind the glass is hit");
        Assert.Equal(100f, far.hitPoints);
        var effects = ShotEffects.Of(rig.World);
        Assert.True(effects.LastTracer is { Running: true });
        // One impact in all: neither the glass nor the far target adds another.
        Assert.Equal(1, effects.Impacts);
    }

    [Fact]
    public void Dead_bodies_and_the_player_do_not_stop_shots()
    {
        var rig = new ShooterRig();
        // With a single hit point the first shot is sure to kill, leaving a body in the line of
        // the next one.
        var first = rig.Dummy(4f, hitPoints: 1f);
        var second = rig.Dummy(8f);
        rig.Mp5.TryFire();
        Assert.True(first.dead);
        rig.Seconds(0.2f);
        rig.Mp5.TryFire();
        Assert.True(second.hitPoints < 100f, "the second shot goes through the fallen one");
    }

    [Fact]
    public void A_game_hook_can_take_a_hit_over()
    {
        var rig = new ShooterRig();
        var body = rig.Dummy(5f);
        RaycastHit? taken = null;
        // Returning true tells the weapon that the hit has been dealt with, so its own damage is
        // left out and the body keeps its 100 points.
        ShooterEvents.Of(rig.World).WeaponHitOverride = (w, hit) => { taken = hit; return true; };
        rig.Mp5.TryFire();
        Assert.NotNull(taken);
        Assert.Equal(100f, body.hitPoints);
    }

    [Fact]
    public void Head_shots_count_the_zone_multiplier_and_mark_the_hit()
    {
        var rig = new ShooterRig();
        // 200 points keep the target alive through both the tripled head shot and the body shot.
        var body = rig.Dummy(5f, hitPoints: 200f, headMultiplier: 3f);
        var marks = new List<bool>();
        ShooterEvents.Of(rig.World).HitLanded += marks.Add;
        rig.Mp5.TryFire(); // straight at the head
        Assert.Equal(200f - 3f * rig.Mp5.damage, body.hitPoints);
        rig.Look.lookOverride = new Vector2(0f, -8f); // down to the chest
        rig.Frames(1);
        // The override is needed for one frame only; the view stays turned down after it is
        // cleared.
        rig.Look.lookOverride = null;
        rig.Seconds(0.2f);
        Assert.True(rig.Mp5.TryFire());
        // Three times the damage from the head plus once from the chest makes four.
        Assert.Equal(200f - 4f * rig.Mp5.damage, body.hitPoints);
        Assert.Equal([true, false], marks);
    }

    [Fact]
    public void Aiming_down_the_sights_narrows_the_view_to_the_weapons_zoom()
    {
        var rig = new ShooterRig();
        rig.Mp5.zoomFOV = 40f;
        rig.World.Input.SetButton(1, true);
        rig.Seconds(1f);
        Assert.True(rig.Player.zoomed);
        // A precision of 0 compares whole degrees, so the view may still be easing over the last
        // fraction.
        Assert.Equal(40f, rig.Camera.Camera!.fieldOfView, 0);
        rig.World.Input.SetButton(1, false);
        rig.Seconds(1f);
        Assert.False(rig.Player.zoomed);
        Assert.Equal(60f, rig.Camera.Camera.fieldOfView, 0);
    }

    [Fact]
    public void A_melee_swing_hits_each_character_once()
    {
        var rig = new ShooterRig();
        var fists = rig.Slots[1];
        rig.Weapons.SwitchTo(1);
        rig.Seconds(0.5f);
        // Close enough that the hit sphere touches both the head and the torso zone.
        var body = rig.Dummy(1.2f, headMultiplier: 1f);
        rig.Look.lookOverride = new Vector2(0f, -20f);
        rig.Frames(1);
        rig.Look.lookOverride = null;
        fists.TryFire();
        rig.Seconds(fists.swingTime + 0.05f);
        // Both the head and the torso lie in the hit sphere; the character takes one blow.
        Assert.Equal(100f - fists.damage, body.hitPoints);
        // The one-blow limit holds per swing: after the fire rate has passed, a second swing hurts
        // the same character again.
        rig.Seconds(fists.fireRate);
        Assert.True(fists.TryFire());
        rig.Seconds(fists.swingTime + 0.05f);
        Assert.Equal(100f - 2f * fists.damage, body.hitPoints);
    }

    [Fact]
    public void A_swing_through_empty_air_hurts_nobody()
    {
        var rig = new ShooterRig();
        var fists = rig.Slots[1];
        rig.Weapons.SwitchTo(1);
        rig.Seconds(0.5f);
        var body = rig.Dummy(3f);
        // The swing itself must start, so the untouched target is due to its 3 m distance and not
        // to a refused attack.
        Assert.True(fists.TryFire());
        rig.Seconds(fists.swingTime + 0.05f);
        Assert.Equal(100f, body.hitPoints);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 0f)]
    public void Shots_scatter_inside_the_cone_of_their_spread(bool aimed, float spread)
    {
        var rig = new ShooterRig();
        var w = rig.Mp5;
        (w.hipSpread, w.aimSpread, w.spreadPerShot, w.bulletsLeft, w.bulletsPerClip) = (2f, 0f, 0f, 200, 200);
        var (eye, fwd) = rig.Player.AimRay();
        // The wall is 0.2 m thick and centred at 20.1 m, which puts its near face exactly 20 m
        // from the eye, the distance used for the limit below.
        rig.Box("Wall", eye + fwd * 20.1f, new Vector3(30, 30, 0.2f));
        // Aiming needs time to take hold, as the aimed row allows no scatter beyond the 1 mm
        // margin.
        if (aimed) { rig.World.Input.SetButton(1, true); rig.Seconds(0.5f); }
        var points = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            Assert.True(w.TryFire());
            var tracer = ShotEffects.Of(rig.World).LastTracer!;
            rig.Seconds(0.12f);
            // The streak ends where the shot hit: the far end of its line.
            var line = tracer.GetComponent<Velmora.Engine.Rendering.LineRenderer>()!;
            points.Add(line.positions[1]);
        }
        // The cone's radius on the wall: 20 m times tan 2° is about 0.70 m, plus 1 mm for
        // rounding.
        float limit = 20f * MathF.Tan(spread * MathUtil.Deg2Rad) + 1e-3f;
        // The shots travel along Z, so X and Y alone give the distance from the centre of the
        // cone.
        float widest = points.Max(p => new Vector2(p.X - eye.X, p.Y - eye.Y).Length());
        Assert.True(widest <= limit, $"widest {widest} > {limit}");
        if (spread > 0f) Assert.True(widest > limit * 0.5f, "a real spread reaches out towards its edge");
    }

    [Fact]
    public void Each_shot_kicks_the_view_up()
    {
        var rig = new ShooterRig();
        rig.Mp5.recoilPitch = 1.5f;
        float before = rig.Look.rotationY;
        rig.Mp5.TryFire();
        rig.Seconds(0.2f);
        rig.Mp5.TryFire();
        // Two kicks of 1.5 degrees add up to 3, so the view must not sink back in the 0.2 s
        // between them.
        Assert.Equal(before + 3f, rig.Look.rotationY, 3);
    }
}
