using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Game.Combat;

/// <summary>
/// On a car that a <see cref="DamageManager"/> keeps (a traffic car): a moving car hitting it
/// harder than <see cref="minSpeed"/> wears its hit points down, so a hard ram or a few lighter
/// ones wreck it. Landing on the road after a throw does not count.
/// </summary>
public sealed class RamDamage : Component
{
    /// <summary>The hit points worn down (a traffic car's is on its detector).</summary>
    public DamageManager? damage = null;

    /// <summary>Blows slower than this (m/s) do no damage.</summary>
    public float minSpeed = 8f;

    /// <summary>Hit points lost per m/s of blow above <see cref="minSpeed"/>.</summary>
    public float damagePerSpeed = 2f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (damage is null || collision.Rigidbody is not { isKinematic: false }) return;
        float hp = DamageFor(collision.RelativeVelocity.Length());
        if (hp > 0f) damage.ApplyDamage(hp);
    }

    /// <summary>Hit points a blow of <paramref name="speed"/> m/s takes away.</summary>
    public float DamageFor(float speed) => MathF.Max(0f, speed - minSpeed) * damagePerSpeed;
}
