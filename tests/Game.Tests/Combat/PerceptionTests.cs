/*
 * Checks when a guard sees, hears or loses the player. The first two tests let live soldiers run
 * and look at the outcome after some frames. The others take an Observer, whose behaviours do not
 * run, set its target, eye height, range or alert state by hand and call CanSeeTarget themselves.
 * Each call overwrites the perception fields, so assertions have to follow the call they belong
 * to.
 */
using System.Numerics;
using Velmora.Game.Combat;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Combat;

public sealed class PerceptionTests
{
    [Fact]
    public void A_guard_sees_nothing_in_its_first_second_then_sees_the_player_in_front()
    {
        var rig = new SoldierRig();
        rig.Seconds(1.5f); // level time past the first second, so only the guard's own second counts
        var guard = rig.Soldier(new Vector3(0, 0, 12), configure: a => a.standWatch = true);
        // The guard is 0.8 s old here, inside its blind first second, and 1.8 s old after the next
        // wait.
        rig.Seconds(0.8f);
        // The registry may already name the player as its target, but the guard has not seen it.
        Assert.False(guard.targetVisible);
        Assert.Equal(0, guard.GetComponent<NPCAttack>()!.shotsFired);
        rig.Seconds(1f);
        Assert.Same(rig.Player.Transform, guard.target);
        Assert.True(guard.targetVisible);
    }

    [Fact]
    public void A_hunter_runs_for_the_player_from_its_first_frame()
    {
        var rig = new SoldierRig();
        // Starts as faction 3, 40 m away and facing away from the player, so neither its faction
        // nor its view could explain the chase; huntPlayer has to override them.
        var hunter = rig.Soldier(new Vector3(0, 0, 40), yaw: 0f, faction: 3, configure: a => a.huntPlayer = true);
        rig.Frames(3);
        Assert.Equal(2, hunter.factionNum);
        Assert.Same(rig.Player.Transform, hunter.target);
        Assert.Equal(2048f, hunter.attackRange);
        Assert.True(hunter.agent!.hasPath);
        rig.Seconds(0.5f);
        // The hunter must cover more than 1 m in three frames and half a second, so it cannot
        // stand waiting first.
        Assert.True(hunter.Transform.Position.Z < 39f, $"the hunter ran towards the player: {hunter.Transform.Position}");
        Assert.Equal(2, hunter.AnimState);
    }

    /// <summary>
    /// The offset is added to the measured distance. At 20 m, for example, a range of 20 sees the
    /// player and 19.999 does not.
    /// </summary>
    public static TheoryData<float, bool> RangeEdges => new()
    {
        { 0f, true },   // exactly at the range: seen
        { -1e-3f, false }, // a hair beyond it: not
        { 5f, true },
    };

    [Theory, MemberData(nameof(RangeEdges))]
    public void Sight_reaches_exactly_to_the_effective_range(float rangeOffset, bool visible)
    {
        var rig = new SoldierRig();
        var guard = rig.Observer(new Vector3(0, 0, 20));
        rig.Seconds(1.2f);
        guard.target = rig.Player.Transform;
        guard.targetEyeHeight = rig.Player.capsule!.height * 0.25f;
        // A generous range for the first call, which serves only to measure targetDistance. The
        // second call then uses that very figure, so the edge is tested without working out the
        // slope from eye to target.
        guard.attackRangeAmt = 1000f;
        guard.CanSeeTarget();
        float d = guard.targetDistance;
        guard.attackRangeAmt = d + rangeOffset;
        guard.CanSeeTarget();
        Assert.Equal(visible, guard.targetVisible);
        Assert.Equal(!visible, guard.sightBlocked);
    }

    public static TheoryData<bool, bool, bool, bool> BehindCases => new()
    {
        // facing away, sprinting, hurt in the last 6 s → seen
        { false, false, false, true },
        { true, false, false, false },
        { true, true, false, true },
        { true, false, true, true },
    };

    [Theory, MemberData(nameof(BehindCases))]
    public void A_player_behind_an_unalerted_guard_is_seen_only_when_sprinting_or_after_an_attack(bool facingAway, bool sprinting, bool hurt, bool seen)
    {
        var rig = new SoldierRig();
        var guard = rig.Observer(new Vector3(0, 0, 15), yaw: facingAway ? 0f : 180f);
        // Seven seconds put an attackedTime left near the level's start outside the six-second
        // window, so only the hurt case counts as recently attacked.
        rig.Seconds(7f);
        guard.target = rig.Player.Transform;
        guard.targetEyeHeight = 0.45f;
        rig.Player.sprintActive = sprinting;
        if (hurt) guard.attackedTime = rig.Now - 1f;
        guard.CanSeeTarget();
        Assert.Equal(seen, guard.targetVisible);
        // The flag is expected just when facing away is what hid the player; sprinting or a recent
        // attack clears it along with the blindness.
        Assert.Equal(facingAway && !seen, guard.playerIsBehind);
    }

    public static TheoryData<bool, float, float, bool> HearingCases => new()
    {
        // silent, seconds since the shot, distance, heard
        { false, 0.5f, 20f, true },
        { true, 0.5f, 20f, false },
        { false, 2.5f, 20f, false },
        { false, 0.5f, 35f, false },
    };

    [Theory, MemberData(nameof(HearingCases))]
    public void Loud_shots_are_heard_within_range_for_two_seconds_and_silent_ones_never(bool silent, float since, float distance, bool heard)
    {
        var rig = new SoldierRig();
        // Facing away, so the guard could only hear the player.
        var guard = rig.Observer(new Vector3(0, 0, distance), yaw: 0f);
        // Keeps the backdated shot time positive: 2.5 s before now is still after the level's
        // start.
        rig.Seconds(4f);
        var gun = rig.Shooter.Mp5;
        // Guards the setup: the shot is written to this gun, so it has to be the weapon in hand.
        Assert.Same(gun, rig.Shooter.Weapons.CurrentWeaponBehavior);
        gun.silentShots = silent;
        gun.shootStartTime = rig.Now - since;
        guard.CanSeeTarget();
        Assert.Equal(heard, guard.heardPlayer);
        // This test sets no target itself, so hearing alone must name the player, and it holds the
        // alert for 6 s from now.
        if (heard)
        {
            Assert.Same(rig.Player.Transform, guard.target);
            Assert.Equal(rig.Now + 6f, guard.timeout, 3);
        }
    }

    /// <summary>
    /// Each "body" row breaks one condition: the guard is not alert, the lean of 0.05 is too
    /// slight, or the player at 1.5 m is too close.
    /// </summary>
    public static TheoryData<float, float, bool, bool, string> LeanCases => new()
    {
        // distance, lean, hurt lately, heard, target afterwards
        { 10f, 0.8f, true, false, "lean" },
        { 10f, 0.8f, false, true, "lean" },
        { 10f, 0.8f, false, false, "body" },
        { 10f, 0.05f, true, false, "body" },
        { 1.5f, 0.8f, true, false, "body" },
    };

    [Theory, MemberData(nameof(LeanCases))]
    public void A_leaning_player_is_aimed_at_on_the_lean_point_only_once_the_guard_is_alert(float distance, float lean, bool hurt, bool heard, string expected)
    {
        var rig = new SoldierRig();
        // The eye sits at the player's chest height so the distance is the horizontal one.
        var guard = rig.Observer(new Vector3(0, 0, distance), configure: a => a.eyeHeight = 0.45f);
        rig.Seconds(1.5f);
        guard.target = rig.Player.Transform;
        guard.targetEyeHeight = 0.45f;
        guard.heardPlayer = heard;
        if (hurt) guard.attackedTime = rig.Now;
        // Covers both 10 m and 1.5 m, so range never decides the outcome.
        guard.attackRangeAmt = 30f;
        rig.Player.leanAmt = lean;
        guard.CanSeeTarget();
        Assert.Same(expected == "lean" ? rig.Player.leanPos : rig.Player.Transform, guard.target);

        // Straightening up switches back to the body.
        rig.Player.leanAmt = 0f;
        guard.CanSeeTarget();
        Assert.Same(rig.Player.Transform, guard.target);
    }

    [Fact]
    public void A_wall_between_guard_and_player_blocks_the_sight_and_a_hit_on_the_target_clears_it()
    {
        var rig = new SoldierRig();
        var guard = rig.Observer(new Vector3(0, 0, 15));
        rig.Seconds(1.5f);
        guard.target = rig.Player.Transform;
        guard.targetEyeHeight = 0.45f;
        guard.CanSeeTarget();
        Assert.True(guard.targetVisible);
        // The sight ray ended on the player's own capsule, so nothing stood in between.
        Assert.Same(rig.Player.capsule, guard.attackHit.Collider);
        // Stands at Z = 7 between the player at 0 and the guard at 15, and reaches from the floor
        // to 3 m, above the guard's 1.6 m eye height.
        var wall = rig.Wall(new Vector3(0, 1.5f, 7), new Vector3(6, 3, 0.5f));
        rig.Frames(1);
        guard.CanSeeTarget();
        Assert.False(guard.targetVisible);
        // The wall must be the first hit, ahead of anything behind it.
        Assert.Equal(wall.GetComponent<Velmora.Engine.Physics.BoxCollider>(), guard.hits[0].Collider);
    }
}
