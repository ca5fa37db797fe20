namespace Velmora.Kits.Shooter;

/// <summary>
/// The physics layers the shooter kit puts things on. Soldiers' sight sees layers 0, 10, 11, 13
/// and 20, so the player's body and lean collider sit on two of those; shots skip the player's own.
/// </summary>
public static class ShooterLayers
{
    /// <summary>Soldiers' hit zones and bodies.</summary>
    public const int Npc = 10;

    /// <summary>The player's body capsule.</summary>
    public const int Player = 11;

    /// <summary>Bodies that are down: shots and sight pass through them.</summary>
    public const int Dead = 12;

    /// <summary>The player's lean collider (moves with the lean point).</summary>
    public const int PlayerLean = 13;

    /// <summary>Thrown grenades: they bounce off the world but never push the player.</summary>
    public const int Projectile = 14;

    /// <summary>Sight-only cover (hedges, nets, smoke walls): blocks soldiers' sight, not the player's shots.</summary>
    public const int SightCover = 20;

    /// <summary>What soldiers see along a sight line: the world (0), soldiers, the player's body and lean collider, sight cover.</summary>
    public const int SightMask = (1 << 0) | (1 << Npc) | (1 << Player) | (1 << PlayerLean) | (1 << SightCover);

    /// <summary>What the player's shots, melee and use key can hit: everything but the player, the dead and ignore-raycast.</summary>
    public const int ShotMask = ~((1 << Player) | (1 << PlayerLean) | (1 << Dead) | (1 << 2) | (1 << Projectile));
}
