namespace Velmora.Kits.Traffic;

/// <summary>Which cross-section a road is built with.</summary>
public enum RoadKind
{
    /// <summary>An avenue, boulevard or the ring: wide, two lanes each way.</summary>
    Main,

    /// <summary>A side street: narrower, one lane each way, parking at the kerbs.</summary>
    Local,
}
