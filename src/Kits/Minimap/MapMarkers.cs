namespace Velmora.Kits.Minimap;

/// <summary>The world's live minimap markers, kept by the markers themselves as they are switched on and off.</summary>
public sealed class MapMarkers
{
    private readonly List<MiniMapMarker> _markers = new();

    public IReadOnlyList<MiniMapMarker> All => _markers;

    internal void Add(MiniMapMarker marker)
    {
        if (!_markers.Contains(marker)) _markers.Add(marker);
    }

    internal void Remove(MiniMapMarker marker) => _markers.Remove(marker);

    /// <summary>The current destination: the most recently switched-on destination marker, or null.</summary>
    public MiniMapMarker? Destination
    {
        get
        {
            for (int i = _markers.Count - 1; i >= 0; i--)
                if (_markers[i].kind == MarkerKind.Destination) return _markers[i];
            return null;
        }
    }
}
