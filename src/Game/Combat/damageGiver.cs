using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// Marks a damage source. Melee characters take <see cref="DamageToGive"/> from it; as a trigger it
/// hurts the first-person player by a fixed 25 on every entry, whatever <see cref="DamageToGive"/> says.
/// </summary>
public sealed class damageGiver : Component
{
    /// <summary>The player's loss on touching this trigger.</summary>
    public const float PlayerDamage = 25f;

    /// <summary>Hit points a melee character loses to a blow from this object.</summary>
    public int DamageToGive = 25;

    /// <summary>Effect made at the contact point of a collision blow (removed after 0.5 s).</summary>
    public GameObject? HitFx = null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var player = other.GameObject.GetComponent<FPSPlayer>() ?? other.GameObject.GetComponentInParent<FPSPlayer>();
        player?.ApplyDamage(PlayerDamage, null, false);
    }
}
