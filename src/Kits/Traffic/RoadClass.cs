namespace Velmora.Kits.Traffic;

/// <summary>The cross-section and rules shared by every road of one kind.</summary>
public sealed class RoadClass
{
    /// <summary>Roadway width, kerb to kerb, in metres.</summary>
    public float width = 16f;

    /// <summary>Width of the pavement on each side, in metres.</summary>
    public float pavement = 4f;

    /// <summary>Height of the kerb and pavement above the roadway, in metres.</summary>
    public float kerbHeight = 0.15f;

    /// <summary>Lane centres right of the centre line, inner lane first, in metres; mirrored for the other direction.</summary>
    public float[] laneOffsets = [2.75f, 6.25f];

    /// <summary>Speed limit in km/h, unless a road names its own.</summary>
    public float speedLimit = 60f;

    /// <summary>Metres between street lamps along one road (alternating sides); 0 = no lamps.</summary>
    public float lampSpacing = 40f;

    /// <summary>Dashed lane markings: dash length in metres (gap = twice this); 0 = solid only.</summary>
    public float dashLength = 3f;
}
