/*
 * Checks the slow-motion sniper bullet: its pause, its approach to the hit point and what it does
 * on contact. Fire sets up a bullet at height 1.6 with its model, a camera that rides along and a
 * second camera for afterwards. The movement tests advance the rig's time, while the contact test
 * hands a collider to Touch directly.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Combat;

public sealed class BulletMoverTests
{
    private static (SoldierRig Rig, BulletMover Bullet, Camera Ride, Camera After) Fire(Vector3 hitPoint, float timeScale = 1f)
    {
        var rig = new SoldierRig();
        var point = rig.World.CreateObject("HitPoint");
        point.Transform.Position = hitPoint;
        var ride = rig.World.CreateObject("BulletCamera").AddComponent<Camera>();
        var after = rig.World.CreateObject("DummyCamera").AddComponent<Camera>();
        // Starts switched off, so finding it active later proves that the bullet turned it on.
        after.GameObject.SetActive(false);
        var go = rig.World.CreateObject("Bullet");
        go.Transform.Position = new Vector3(0, 1.6f, 0);
        var b = go.AddComponent<BulletMover>();
        b.BulletHitPoint = point.Transform;
        b.BulletCamera = ride;
        b.dummycamera = after;
        b.BulletModel = rig.World.CreateObject("Model", go.Transform);
        rig.World.Time.TimeScale = timeScale;
        return (rig, b, ride, after);
    }

    /// <summary>
    /// The same timings must hold at a tenth of normal speed and with the game stopped, so the
    /// bullet has to run on unscaled time. The first check, at 1.45 seconds, falls just before the
    /// end of the pause.
    /// </summary>
    [Theory, InlineData(1f), InlineData(0.1f), InlineData(0f)]
    public void The_bullet_hangs_for_a_second_and_a_half_of_real_time_then_closes_in(float timeScale)
    {
        var (rig, b, _, _) = Fire(new Vector3(0, 1.6f, 40), timeScale);
        var start = b.Transform.Position;
        rig.Seconds(1.45f);
        Assert.Equal(start, b.Transform.Position);
        rig.Seconds(1f);
        Assert.True(b.Transform.Position.Z > 1f, $"it creeps: {b.Transform.Position}");
        rig.Seconds(12f);
        Assert.True(b.Transform.Position.Z > 39f, $"it closes in: {b.Transform.Position}");
    }

    [Fact]
    public void A_player_dragging_the_view_slows_it_to_a_tenth()
    {
        var (fast, bf, _, _) = Fire(new Vector3(0, 1.6f, 40));
        var (slow, bs, _, _) = Fire(new Vector3(0, 1.6f, 40));
        fast.Seconds(1.6f);
        slow.Seconds(1.6f);
        // Both bullets are past the pause by now. Taking their positions as a baseline leaves the
        // earlier travel out of the comparison.
        float f0 = bf.Transform.Position.Z, s0 = bs.Transform.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            // Cleared before every frame on the slow bullet; this is the sole difference between
            // the two rigs.
            bs.isTouch = false;
            fast.Frames(1);
            slow.Frames(1);
        }
        // A tenth of the rate: over a second, (1 − e^−0.03) against (1 − e^−0.3) of the way.
        float df = bf.Transform.Position.Z - f0, ds = bs.Transform.Position.Z - s0;
        // The expected ratio is about 0.0296 / 0.2592 = 0.114, inside the range with a little room
        // on both sides.
        Assert.InRange(ds / df, 0.10f, 0.13f);
    }

    /// <summary>
    /// A body hit needs both flags, but the last row shows that a head zone kills even when the
    /// soldier is not marked as an enemy.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> Touches => new()
    {
        // enemy, enabled, head zone → dies
        { true, true, false, true },
        { false, true, false, false },
        { true, false, false, false },
        { false, true, true, true },
    };

    [Theory, MemberData(nameof(Touches))]
    public void Touching_kills_only_an_enabled_enemy_and_a_head_zone_counts_a_head_shot(bool enemy, bool enabled, bool head, bool dies)
    {
        var (rig, b, ride, after) = Fire(new Vector3(0, 1.6f, 10));
        var s = rig.Observer(new Vector3(0, 0, 10), configure: a => a.isEnemy = enemy);
        var root = s.GameObject;
        var mainCollider = root.AddComponent<CapsuleCollider>();
        Collider touched = mainCollider;
        if (head)
        {
            var zone = s.Transform.Find("Body")!.GameObject.GetComponent<HitZoneDamage>()!;
            zone.headShot = true;
            touched = zone.GameObject.GetComponent<Collider>()!;
        }
        s.Enabled = enabled;
        b.Touch(touched);
        Assert.Equal(dies, s.GetComponent<CharacterDamage>()!.dead);
        Assert.Equal(head ? 1 : 0, rig.World.Prefs.GetInt(PrefKeys.TotalHeadshots));
        // The change of camera and the hiding of the model are expected in every row, whether or
        // not the touch kills.
        Assert.False(ride.GameObject.ActiveSelf);
        Assert.True(after.GameObject.ActiveSelf);
        Assert.False(b.BulletModel!.ActiveSelf);
    }
}
