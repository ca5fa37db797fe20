using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// One road as content writes it: a name, a kind and a centre line through ground points
/// (x, z). Where two centre lines meet or cross there is a junction; no separate list of nodes
/// exists, so the drawn road and the road graph cannot disagree.
/// </summary>
public sealed class RoadDef
{
    /// <summary>The street name the minimap and messages show.</summary>
    public string name = "";

    /// <summary>Main (wide, two lanes each way) or local (one lane each way).</summary>
    public RoadKind kind = RoadKind.Main;

    /// <summary>Centre-line points, x and z in metres, in the network's space; at least two.</summary>
    public Vector2[] points = [];

    /// <summary>Speed limit in km/h; 0 takes the kind's.</summary>
    public float speedLimit = 0f;

    /// <summary>Street lamps along this road; off for a road lit some other way (a quay, a yard).</summary>
    public bool lamps = true;
}
