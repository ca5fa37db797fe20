using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// One direction of travel in one lane of an edge. Traffic keeps right: a lane lies on the
/// right of its direction of travel, by <see cref="Offset"/> from the centre line.
/// </summary>
public sealed class RoadLane
{
    public int Id { get; init; }

    public int Edge { get; init; }

    /// <summary>The node the lane leaves.</summary>
    public int From { get; init; }

    /// <summary>The node the lane leads to.</summary>
    public int To { get; init; }

    /// <summary>0 is the lane next to the centre line.</summary>
    public int Index { get; init; }

    /// <summary>Distance right of the centre line, metres (always positive).</summary>
    public float Offset { get; init; }

    /// <summary>Where the lane begins, clear of the junction it leaves.</summary>
    public Vector3 Start { get; init; }

    /// <summary>Where the lane ends: the stop line of the node it leads to.</summary>
    public Vector3 End { get; init; }

    /// <summary>Unit ground direction of travel.</summary>
    public Vector3 Direction { get; init; }

    /// <summary>Speed limit, km/h.</summary>
    public float SpeedLimitKmh { get; init; }

    /// <summary>Speed limit, m/s.</summary>
    public float SpeedLimit => SpeedLimitKmh / 3.6f;

    public float Length => Vector3.Distance(Start, End);

    /// <summary>The ground point <paramref name="distance"/> metres along the lane (clamped).</summary>
    public Vector3 PointAt(float distance) => Start + Direction * Math.Clamp(distance, 0f, Length);

    public override string ToString() => $"lane {Id} ({From} -> {To}, #{Index})";
}
