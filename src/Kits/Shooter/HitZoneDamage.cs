using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>
/// A body part's collider (head, torso, legs): blows on it reach the character's
/// <see cref="CharacterDamage"/> multiplied by <see cref="damageMultiplier"/>.
/// </summary>
public sealed class HitZoneDamage : Component
{
    /// <summary>The character this part belongs to; the nearest one above when unset.</summary>
    public CharacterDamage? characterDamage = null;

    /// <summary>Blows on this part count this many times.</summary>
    public float damageMultiplier = 1f;

    /// <summary>A head-shot zone (the game counts head shots).</summary>
    public bool headShot = false;

    /// <summary>The character this zone feeds, found on first use.</summary>
    public CharacterDamage? Character => characterDamage ??= GameObject.GetComponentInParent<CharacterDamage>();

    /// <summary>A blow on this part; see <see cref="CharacterDamage.ApplyDamage(float, Vector3, Vector3, Transform?, bool, bool, Rigidbody?, float)"/>.</summary>
    public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker,
        bool isPlayer, bool isExplosion, Rigidbody? hitBody = null, float bodyForce = 0f) =>
        Character?.ApplyDamage(new DamageInfo(damage * damageMultiplier, attackDirection, attackerPosition, attacker,
            isPlayer, isExplosion, hitBody, bodyForce, this));
}
