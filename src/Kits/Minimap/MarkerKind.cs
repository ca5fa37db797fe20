namespace Velmora.Kits.Minimap;

/// <summary>What a minimap marker stands for.</summary>
public enum MarkerKind
{
    /// <summary>Where the player is sent next: kept on the map's rim when off it, and pointed at by the navigation marker.</summary>
    Destination,

    /// <summary>Someone hostile: shown only while on the map.</summary>
    Enemy,

    /// <summary>Anything else worth a dot.</summary>
    Point,
}
