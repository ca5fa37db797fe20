namespace Velmora.Kits.Shooter;

/// <summary>Anything the player's shots and explosions hurt that is not a character (a car, a crate).</summary>
public interface IDamageable
{
    /// <summary>Takes <paramref name="damage"/> hit points.</summary>
    void ApplyDamage(float damage);
}
