using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The kit's per-world meeting point: the live player camera, and the events the game hangs its
/// rules on (kill counters, the aim test, the result after the player's death, a weapon's hit
/// taken over). One per world, so two worlds never share a handle.
/// </summary>
public sealed class ShooterEvents
{
    /// <summary>The world's events, made on first use.</summary>
    public static ShooterEvents Of(World world) => world.GetOrAddService<ShooterEvents>();

    /// <summary>The player camera that started last (the class-wide camera handle).</summary>
    public CameraControl? Camera { get; internal set; }

    /// <summary>A character's hit points fell to 0 or below (after its own listeners ran).</summary>
    public event Action<CharacterDamage, DamageInfo>? CharacterDied;

    /// <summary>The first-person player begins its per-frame step (the game's aim test runs here).</summary>
    public event Action<FPSPlayer>? PlayerStep;

    /// <summary>The player took a blow (amount, attacker or none).</summary>
    public event Action<FPSPlayer, float, Transform?>? PlayerDamaged;

    /// <summary>The player's hit points fell to 0 or below: raised once, at that moment (before the fade).</summary>
    public event Action<FPSPlayer>? PlayerKilled;

    /// <summary>The player died: raised once, when the level fade has gone black (or at once without a fade).</summary>
    public event Action<FPSPlayer>? PlayerDied;

    /// <summary>A player's shot or blow landed on something that takes damage (hit markers); true for a head shot.</summary>
    public event Action<bool>? HitLanded;

    /// <summary>
    /// Asked before a gun's hit is dealt; return true to take the hit over (the sniper kill cam),
    /// and the weapon then deals no damage of its own.
    /// </summary>
    public Func<WeaponBehavior, RaycastHit, bool>? WeaponHitOverride { get; set; }

    internal void RaiseCharacterDied(CharacterDamage d, in DamageInfo blow) => CharacterDied?.Invoke(d, blow);
    internal void RaisePlayerStep(FPSPlayer p) => PlayerStep?.Invoke(p);
    internal void RaisePlayerDamaged(FPSPlayer p, float amount, Transform? attacker) => PlayerDamaged?.Invoke(p, amount, attacker);
    internal void RaisePlayerDied(FPSPlayer p) => PlayerDied?.Invoke(p);
    internal void RaisePlayerKilled(FPSPlayer p) => PlayerKilled?.Invoke(p);
    internal void RaiseHitLanded(bool headShot) => HitLanded?.Invoke(headShot);
}
