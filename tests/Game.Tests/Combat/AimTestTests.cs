/*
 * Checks how AimTest colours the crosshair and fires the gun by itself, depending on what the
 * player looks at. Setup builds a soldier rig with a HUD, a crosshair and an auto-firing AimTest;
 * a test then puts a target in view, runs three frames and compares the colour and the rounds
 * left.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Combat;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Combat;

public sealed class AimTestTests
{
    private static (SoldierRig Rig, AimTest Test, Image Crosshair) Setup()
    {
        var rig = new SoldierRig();
        var hud = rig.World.CreateObject("Hud", rig.Player.Transform);
        var shooterHud = hud.AddComponent<ShooterHud>();
        var cross = rig.World.CreateObject("Crosshair", hud.Transform).AddComponent<Image>();
        cross.color = Color.White;
        shooterHud.crosshair = cross;
        var test = rig.World.CreateObject("Aim").AddComponent<AimTest>();
        test.autoFire = true;
        // While the weapon is still switching, a gun that does not fire would prove nothing about
        // the aim.
        rig.Seconds(0.6f); // the first gun is drawn
        Assert.False(rig.Shooter.Weapons.switching);
        return (rig, test, cross);
    }

    private static AI Enemy(SoldierRig rig, float distance, bool isEnemy, bool alive)
    {
        var eye = rig.Player.AimRay().Origin;
        // Places the soldier's origin 1.2 below the eye, so that a level view meets the body and
        // not the feet.
        var s = rig.Observer(new Vector3(0, eye.Y - 1.2f, distance), configure: a => a.isEnemy = isEnemy);
        s.Transform.Find("Body")!.GameObject.Tag = "Flesh";
        if (!alive) s.GetComponent<CharacterDamage>()!.hitPoints = 0f;
        return s;
    }

    /// <summary>
    /// The distances 150 and 250 lie on either side of the reach. The last two rows change one flag
    /// each from the first, so each condition is shown to matter alone.
    /// </summary>
    public static TheoryData<float, bool, bool, string, bool> Cases => new()
    {
        // distance, enemy, alive → crosshair, fires
        { 150f, true, true, "red", true },
        { 250f, true, true, "white", false },
        { 150f, false, true, "white", false },
        { 150f, true, false, "white", false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_crosshair_turns_red_and_the_gun_fires_only_on_a_living_enemy_in_reach(float distance, bool enemy, bool alive, string colour, bool fires)
    {
        var (rig, test, cross) = Setup();
        Enemy(rig, distance, enemy, alive);
        // Firing is detected by the magazine count dropping below this value.
        int rounds = rig.Shooter.Mp5.bulletsLeft;
        rig.Frames(3);
        Assert.Equal(colour == "red" ? test.enemyColor : Color.White, cross.color);
        Assert.Equal(fires, rig.Shooter.Mp5.bulletsLeft < rounds);
    }

    [Fact]
    public void A_wall_in_view_turns_the_crosshair_green_and_nothing_fires()
    {
        var (rig, test, cross) = Setup();
        // Centred at height 1.5 and 3 high, the wall covers heights 0 to 3 straight ahead.
        rig.Wall(new Vector3(0, 1.5f, 12), new Vector3(8, 3, 0.5f));
        int rounds = rig.Shooter.Mp5.bulletsLeft;
        rig.Frames(3);
        Assert.Equal(test.clearColor, cross.color);
        Assert.Equal(rounds, rig.Shooter.Mp5.bulletsLeft);
    }
}
