/*
 * Steps small shooter worlds through timed removal, bomb blasts and trap entry, and checks the
 * state left behind. Each test builds its own ShooterRig, puts the component on a bare object,
 * then advances time with Seconds or Frames. Waits within a test add up, so the assertions bracket
 * a deadline from both sides, and changing one wait shifts the checks after it.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Combat;
using Velmora.Game.Tests.Shooter;

namespace Velmora.Game.Tests.Combat;

public sealed class DamageVolumeTests
{
    [Fact]
    public void A_dead_time_object_hides_after_its_life_time_and_is_gone_after_twice_that()
    {
        var rig = new ShooterRig();
        var go = rig.World.CreateObject("Smoke");
        go.AddComponent<DeadTime>().LifeTime = 3f;
        // The waits add up to 2.9, 3.1, 5.9 and 6.1 s, just before and after the life time of 3 s
        // and its double, 6 s.
        rig.Seconds(2.9f);
        Assert.True(go.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.False(go.ActiveSelf);
        Assert.False(go.IsGone);
        rig.Seconds(2.8f);
        Assert.False(go.IsGone);
        rig.Seconds(0.2f);
        Assert.True(go.IsGone || go.IsDestroyed);
    }

    [Fact]
    public void Destroy_after_some_time_removes_the_detection_point_at_once_and_itself_later()
    {
        var rig = new ShooterRig();
        var go = rig.World.CreateObject("Corpse");
        var point = rig.World.CreateObject("Detection");
        var d = go.AddComponent<DestroyAfterSomeTime>();
        d.TimeToDestroy = 2f;
        d.EnemyAutoDetectionPoint = point;
        // The point goes within two frames although the owner still has most of its 2 s left. A
        // further 1.8 s stays short of that limit and the last 0.3 s passes it.
        rig.Frames(2);
        Assert.True(point.IsGone || point.IsDestroyed);
        rig.Seconds(1.8f);
        Assert.False(go.IsGone);
        rig.Seconds(0.3f);
        Assert.True(go.IsGone || go.IsDestroyed);
    }

    public static TheoryData<string, float> Bombs => new() { { "explosionscript", 2.8f }, { "explosionscript1", 4f } };

    [Theory, MemberData(nameof(Bombs))]
    public void A_bomb_blows_at_its_delay_throwing_bodies_and_stopping_guards(string kind, float delay)
    {
        var rig = new ShooterRig();
        var guard = rig.World.CreateObject("Guard");
        var animator = guard.AddComponent<Velmora.Engine.Animation.Animator>();
        var crate = rig.Box("Crate", new Vector3(2, 0.5f, 10), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        var fx = rig.World.CreateObject("Blast");
        // Starts inactive, so finding it active later shows that the bomb switched it on.
        fx.SetActive(false);
        var bomb = rig.World.CreateObject("Bomb");
        bomb.Transform.Position = new Vector3(0, 0.5f, 10);
        // The two bomb types are handled as separate classes, so each branch captures its own bomb
        // in a delegate and the checks below can be shared.
        Func<bool> exploded;
        if (kind == "explosionscript")
        {
            var b = bomb.AddComponent<explosionscript>();
            b.wardans = [guard];
            b.barriers = [crate];
            b.explosionparticle = fx;
            exploded = () => b.exploded;
        }
        else
        {
            var b = bomb.AddComponent<explosionscript1>();
            b.wardans = [guard];
            b.barriers = [crate];
            b.explosionparticle = fx;
            exploded = () => b.exploded;
        }
        // For the 2.8 s bomb the checks fall at 2.7 and 2.9 s, for the 4 s bomb at 3.9 and 4.1 s.
        rig.Seconds(delay - 0.1f);
        Assert.False(exploded());
        Assert.True(animator.Enabled);
        rig.Seconds(0.2f);
        Assert.True(exploded());
        Assert.True(fx.ActiveSelf);
        Assert.False(animator.Enabled);
        // The crate stands 2 m along +X from the bomb at the same height and depth, so away from
        // the bomb means a positive X velocity.
        if (kind == "explosionscript") Assert.True(body.velocity.X > 0.1f, $"the crate is thrown away from the bomb: {body.velocity}");
    }

    [Theory, InlineData(25), InlineData(0), InlineData(90)]
    public void A_damage_giver_hurts_the_player_by_25_on_every_entry_whatever_its_amount(int amount)
    {
        var rig = new ShooterRig();
        rig.Player.GameObject.Tag = "Player";
        var trap = rig.World.CreateObject("Trap");
        trap.Transform.Position = new Vector3(0, 1, 10);
        var box = trap.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        trap.AddComponent<damageGiver>().DamageToGive = amount;
        // The trap waits 10 m off first, which gives an untouched baseline of 100 points.
        rig.Frames(5);
        Assert.Equal(100f, rig.Player.hitPoints);
        // Moving the trap off and back makes each round a new entry: 75 points after the first, 50
        // after the second. Five frames of contact still cost a single 25.
        for (int i = 1; i <= 2; i++)
        {
            trap.Transform.Position = new Vector3(0, 1, 0);
            rig.Frames(5);
            Assert.Equal(100f - 25f * i, rig.Player.hitPoints);
            trap.Transform.Position = new Vector3(0, 1, 10);
            rig.Frames(5);
        }
    }
}
