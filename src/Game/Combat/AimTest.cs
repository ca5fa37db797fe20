using Velmora.Engine.Core;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// The on-foot aim test, run at the start of the player's every frame: a ray from the player camera
/// along its view up to <see cref="range"/>. On a living enemy's hit zone the crosshair turns red
/// and, while <see cref="autoFire"/> is on (the story levels), the held guns fire by themselves;
/// on anything not flesh it turns green; on other flesh (the dead, allies) nothing changes.
/// </summary>
public sealed class AimTest : Component
{
    /// <summary>How far the test reaches, m.</summary>
    public float range = 200f;

    /// <summary>Fire the guns while the crosshair rests on a living enemy (the story controller switches it on).</summary>
    public bool autoFire = false;

    /// <summary>The crosshair colour on a living enemy.</summary>
    public Color enemyColor = Color.Hex("#ff2a2a");

    /// <summary>The crosshair colour on anything that is not flesh.</summary>
    public Color clearColor = Color.Hex("#38e05a");

    /// <summary>Inventory slots told to fire, in order: MP5, sniper rifle, M4, AK47.</summary>
    public int[] autoFireSlots = [4, 7, 6, 5];

    /// <summary>What the last test found: 0 nothing, 1 not flesh, 2 a living enemy, 3 other flesh.</summary>
    [NonSerialized] public int lastResult;

    protected override void OnEnable() => ShooterEvents.Of(World).PlayerStep += Test;

    protected override void OnDisable() => ShooterEvents.Of(World).PlayerStep -= Test;

    private void Test(FPSPlayer player)
    {
        var cam = CameraControl.Current(World);
        if (cam is null) return;
        var t = cam.Transform;
        // The player's own body and lean collider are skipped: the camera sits inside them.
        if (!World.Physics.Raycast(t.Position, t.Forward, out var hit, range, ShooterLayers.ShotMask))
        {
            lastResult = 0;
            return;
        }
        var go = hit.Collider.GameObject;
        var hud = player.GetComponentInChildren<ShooterHud>(includeInactive: true) ?? World.FindObjectOfType<ShooterHud>();
        if (!go.CompareTag("Flesh"))
        {
            lastResult = 1;
            SetColour(hud, clearColor);
            return;
        }
        if (go.GetComponent<HitZoneDamage>() is { } zone && zone.GameObject.GetComponentInParent<AI>() is { isEnemy: true }
            && zone.Character is { hitPoints: > 0f })
        {
            lastResult = 2;
            SetColour(hud, enemyColor);
            if (!autoFire || cam.Weapons is not { } weapons) return;
            foreach (int slot in autoFireSlots)
                if (weapons.WeaponAt(slot) is { } w && w.GameObject.ActiveInHierarchy) w.Fire();
            return;
        }
        lastResult = 3;
    }

    private static void SetColour(ShooterHud? hud, Color c)
    {
        if (hud?.crosshair is { } img) img.color = c;
        if (hud is null) return;
        foreach (var part in hud.crosshairParts)
            if (part is not null) part.color = c;
    }
}
