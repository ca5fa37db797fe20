namespace Velmora.Kits.Shooter;

/// <summary>
/// A component beside a <see cref="CharacterDamage"/> that reacts to its blows: the soldier's agent
/// writes its alert fields here, the game counts kills. Called in the order the components sit.
/// </summary>
public interface ICharacterDamageListener
{
    /// <summary>A blow landed (hit points already lowered); not called once the character is dead.</summary>
    void OnDamaged(CharacterDamage damage, in DamageInfo blow);

    /// <summary>Hit points fell to 0 or below: called once, before the body falls.</summary>
    void OnDied(CharacterDamage damage, in DamageInfo blow);
}
