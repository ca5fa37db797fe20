using Velmora.Engine.Core;

namespace Velmora.Kits.Minimap;

/// <summary>
/// Puts its object on every minimap of the world while it is active: a destination trigger, an
/// enemy, a pickup. Switching the object off takes it off the map.
/// </summary>
public sealed class MiniMapMarker : Component
{
    /// <summary>What the marker stands for; decides how it is drawn.</summary>
    public MarkerKind kind = MarkerKind.Enemy;

    /// <summary>Dot colour; clear takes the map's colour for the kind.</summary>
    public Color color = Color.Clear;

    /// <summary>Dot size in pixels.</summary>
    public float size = 8f;

    protected override void OnEnable() => World.GetOrAddService<MapMarkers>().Add(this);

    protected override void OnDisable() => World.GetOrAddService<MapMarkers>().Remove(this);

    protected override void OnDestroy() => World.GetOrAddService<MapMarkers>().Remove(this);
}
