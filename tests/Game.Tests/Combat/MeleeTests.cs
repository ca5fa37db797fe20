/*
 * Checks how blows travel from a fist or bullet through a body part to the health of the character
 * that owns it, and how deaths reach the kill counters. Most tests build a fighter and a fist with
 * the helpers and call Touch or Struck directly, so no physics contact is needed. Waits between
 * blows matter, because a part ignores hits for a while after taking one. The brawler and soldier
 * tests use whole characters instead and kill them through CharacterDamage.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Combat;
using Velmora.Game.Tests.Shooter;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Combat;

public sealed class MeleeTests
{
    private sealed record Fighter(GameObject Root, HealthManager_AA Health, HitBoxEnemy_AA[] Parts);

    /// <summary>
    /// Builds a tagged root with 100 health and the given number of child parts, each linked to the
    /// root through parentobj, which is how a hit finds its owner. HP and the links are set before
    /// the single frame runs, and tests then read the running value from hp.
    /// </summary>
    private static Fighter MakeFighter(ShooterRig rig, string tag = "Enemy", int parts = 2)
    {
        var root = rig.World.CreateObject("Fighter");
        root.Tag = tag;
        root.Transform.Position = new Vector3(0, 0, 5);
        var health = root.AddComponent<HealthManager_AA>();
        health.HP = 100;
        var list = new HitBoxEnemy_AA[parts];
        for (int i = 0; i < parts; i++)
        {
            var p = rig.World.CreateObject($"Part{i}", root.Transform);
            p.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            list[i] = p.AddComponent<HitBoxEnemy_AA>();
            list[i].parentobj = root;
        }
        rig.Frames(1);
        return new Fighter(root, health, list);
    }

    /// <summary>
    /// A trigger tagged "Hit" that carries its damage in a damageGiver. The object's name matters
    /// too: Struck accepts or ignores a bullet by it, so the bullet tests pass their own.
    /// </summary>
    private static Collider Fist(ShooterRig rig, int damage = 25, string name = "Fist")
    {
        var go = rig.World.CreateObject(name);
        go.Tag = "Hit";
        go.AddComponent<damageGiver>().DamageToGive = damage;
        var c = go.AddComponent<SphereCollider>();
        c.isTrigger = true;
        return c;
    }

    [Fact]
    public void A_hundred_point_fighter_dies_on_the_fifth_blow_of_twenty_five()
    {
        var rig = new ShooterRig();
        var f = MakeFighter(rig);
        var fist = Fist(rig);
        var hp = new List<int>();
        for (int blow = 1; blow <= 5; blow++)
        {
            f.Parts[0].Touch(fist);
            hp.Add(f.Health.hp);
            // The fourth blow already brings hp to 0, yet no death is counted until a fifth lands
            // on the emptied fighter; hp then stays at 0 and does not go negative.
            Assert.Equal(blow == 5 ? 1 : 0, f.Health.deaths);
            // Outlasts the 1.5 s during which the same part would ignore the next blow.
            rig.Seconds(1.6f);
        }
        Assert.Equal([75, 50, 25, 0, 0], hp);
    }

    [Fact]
    public void A_body_part_takes_one_blow_per_one_and_a_half_seconds_but_two_parts_both_count()
    {
        var rig = new ShooterRig();
        var f = MakeFighter(rig);
        var fist = Fist(rig);
        f.Parts[0].Touch(fist);
        f.Parts[1].Touch(fist); // the same punch touching a second part
        // 100 - 2 * 25 = 50: the waiting time belongs to the part, not to the fighter or the fist.
        Assert.Equal(50, f.Health.hp);
        // The touch at 1.4 s is refused and the one at 1.6 s counts. The refused touch must not
        // restart the wait, or the later one would fail as well.
        rig.Seconds(1.4f);
        f.Parts[0].Touch(fist);
        Assert.Equal(50, f.Health.hp);
        rig.Seconds(0.2f);
        f.Parts[0].Touch(fist);
        Assert.Equal(25, f.Health.hp);
    }

    /// <summary>
    /// The "(Clone)" suffix is part of the name that has to match, so plain "bullet_normal" does no
    /// harm.
    /// </summary>
    public static TheoryData<string, bool> BulletNames => new()
    {
        { "bullet_normal(Clone)", true },
        { "bullet_normal spider(Clone)", true },
        { "bullet_normal 1(Clone)", true },
        { "bullet_normal", false },
        { "bullet_big(Clone)", false },
    };

    [Theory, MemberData(nameof(BulletNames))]
    public void Only_the_three_listed_bullets_hurt_through_a_body_part(string name, bool hurts)
    {
        var rig = new ShooterRig();
        var f = MakeFighter(rig);
        var bullet = Fist(rig, 25, name).GameObject;
        f.Parts[0].Struck(bullet, f.Parts[0].Transform.Position);
        Assert.Equal(hurts ? 75 : 100, f.Health.hp);
        // The flag goes false when a part accepts a hit and stays true when the bullet is ignored.
        Assert.Equal(!hurts, f.Parts[0].resetanim);
    }

    [Fact]
    public void An_enemy_snaps_to_its_hit_transform_on_a_collision_hit_and_shows_its_bar_for_two_seconds()
    {
        var rig = new ShooterRig();
        var f = MakeFighter(rig);
        // Found by its name under the root, so it has to carry HitTransformName. With the
        // unrotated root at Z = 5, the local offset of -0.5 gives the expected 4.5.
        var snap = rig.World.CreateObject(HealthManager_AA.HitTransformName, f.Root.Transform);
        snap.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        var canvas = rig.World.CreateObject("Bar", f.Root.Transform);
        canvas.SetActive(false);
        var fill = rig.World.CreateObject("Fill", canvas.Transform).AddComponent<Image>();
        f.Health.HealthBar = fill;
        var bullet = Fist(rig, 25, "bullet_normal(Clone)").GameObject;
        f.Parts[0].Struck(bullet, f.Root.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 4.5f), f.Root.Transform.Position);
        Assert.True(f.Health.BarShown);
        // 75 of 100 points left gives a fill of 0.75.
        Assert.Equal(0.75f, fill.fillAmount, 4);
        // The bar is checked 1.9 s and then 2.1 s after the hit, either side of its two seconds.
        rig.Seconds(1.9f);
        Assert.True(f.Health.BarShown);
        rig.Seconds(0.2f);
        Assert.False(f.Health.BarShown);
    }

    [Fact]
    public void A_part_of_a_character_with_another_tag_disarms_but_hurts_nobody()
    {
        var rig = new ShooterRig();
        var f = MakeFighter(rig, tag: "Untagged");
        f.Parts[0].Touch(Fist(rig));
        Assert.Equal(100, f.Health.hp);
        // The cleared flag proves that the touch was handled, so the unchanged health comes from
        // the root's tag and not from a missed hit.
        Assert.False(f.Parts[0].resetanim);
    }

    [Fact]
    public void A_brawler_walks_up_punches_about_once_a_second_and_its_kit_death_is_counted()
    {
        var rig = new ShooterRig();
        rig.Player.GameObject.Tag = "Player"; // the player is no obstacle in the bake
        // Baked before the brawler is created, so its agent has a mesh to walk on when it becomes
        // active.
        rig.World.CreateObject("Navigation").AddComponent<NavMeshSurface>().BuildNavMesh();
        var root = rig.World.CreateObject("Brawler");
        // Kept inactive while it is assembled, so nothing runs before the damage, punch and fist
        // settings are in place.
        root.SetActive(false);
        root.Tag = "Flesh";
        root.Transform.Position = new Vector3(0, 0, 12);
        root.AddComponent<NavMeshAgent>().speed = 4f;
        var damage = root.AddComponent<CharacterDamage>();
        damage.isPoliceCharacter = true;
        damage.hitPoints = 50f;
        var health = root.AddComponent<HealthManager_AA>();
        var ped = root.AddComponent<FightingPed_AA>();
        ped.punchRate = 1f;
        var fist = rig.World.CreateObject("Fist", root.Transform).AddComponent<SphereCollider>();
        fist.isTrigger = true;
        fist.Enabled = false;
        ped.enemycol = [fist];
        root.SetActive(true);
        // From 12 m out at 4 m/s, coming within 2.3 m takes roughly 2.4 s, which leaves time to
        // spare.
        rig.Seconds(4f);
        Assert.True(ped.distance <= 2.3f, $"the brawler closed in: {ped.distance}");
        // Punches thrown during the approach are left out. At one a second, a 5 s window holds
        // four or five, depending on where it starts.
        int before = ped.punches;
        rig.Seconds(5f);
        Assert.InRange(ped.punches - before, 4, 5);

        var from = rig.Player.Transform;
        // 60 damage exceeds the 50 hit points, so one call kills. The death must then show in
        // CharacterDamage, HealthManager_AA and FightingPed_AA alike.
        damage.ApplyDamage(60f, Vector3.UnitZ, from.Position, from, true, false);
        Assert.True(damage.dead, $"hp {damage.hitPoints}");
        Assert.Equal(1, health.deaths);
        Assert.True(ped.dead);
        Assert.Equal(1, KillCounters.Of(rig.World).LevelManagerMaster);
        Assert.Equal(1, KillCounters.Of(rig.World).LevelManagerMasterFirst);
        // Unlike the soldier in the next test, a brawler does not count for the sniper mode.
        Assert.Equal(0, KillCounters.Of(rig.World).SniperMode);
        rig.Seconds(4.1f);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void A_soldier_killed_counts_for_both_level_controllers_and_the_sniper_mode()
    {
        var rig = new SoldierRig();
        var s = rig.Observer(new Vector3(0, 0, 10));
        var from = rig.Player.Transform;
        // 500 damage is far above the 100 hit points SoldierRig gives a soldier, so a single hit
        // is fatal.
        s.GetComponent<CharacterDamage>()!.ApplyDamage(500f, Vector3.UnitZ, from.Position, from, true, false);
        var k = KillCounters.Of(rig.World);
        Assert.Equal((1, 1, 1), (k.LevelManagerMaster, k.LevelManagerMasterFirst, k.SniperMode));
        Assert.False(s.Enabled);
    }

    [Fact]
    public void Alert_enemy_widens_the_soldier_s_ranges_to_500()
    {
        var rig = new SoldierRig();
        var s = rig.Observer(new Vector3(0, 0, 10));
        s.GameObject.AddComponent<AlertEnemy>();
        // No frame runs after AddComponent, so the ranges must already change while the component
        // is being added.
        Assert.Equal((500f, 500f, 500f), (s.listenRange, s.attackRange, s.shootRange));
    }
}
