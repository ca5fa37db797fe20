namespace Velmora.Kits.Shooter;

/// <summary>How a weapon attacks.</summary>
public enum WeaponKind
{
    /// <summary>Hitscan gun: each shot is a ray along the view, with spread.</summary>
    Gun,

    /// <summary>Fists or a bat: a swing that hits what is in reach once.</summary>
    Melee,

    /// <summary>Thrown grenades: a count, an arc, a fuse and a blast.</summary>
    Grenade,
}
