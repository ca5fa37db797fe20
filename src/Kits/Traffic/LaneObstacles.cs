using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// Finds solid boxes standing in a lane: a building, wall or kiosk that a car following the
/// lane would drive into. Checks the band a car body fills, so kerbs, roofs and bridges above
/// it do not count.
/// </summary>
public static class LaneObstacles
{
    /// <summary>Half the width a car needs around its lane centre, in metres.</summary>
    public const float CarHalfWidth = 1.1f;

    /// <summary>Lowest and highest points of a car body above the road, in metres.</summary>
    public const float BodyBottom = 0.3f, BodyTop = 1.6f;

    /// <summary>Every (lane, collider) pair where the collider blocks the lane.</summary>
    public static List<(RoadLane Lane, BoxCollider Collider)> Find(RoadGraph graph, IEnumerable<BoxCollider> colliders)
    {
        var result = new List<(RoadLane, BoxCollider)>();
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            var t = c.Transform;
            var centre = t.TransformPoint(c.center);
            var half = Vector3.Abs(c.size * t.LossyScale) * 0.5f;
            var inverse = Quaternion.Inverse(t.Rotation);
            foreach (var lane in graph.Lanes)
                if (Blocks(lane, centre, inverse, half)) result.Add((lane, c));
        }
        return result;
    }

    /// <summary>Whether the car-sized band along the lane enters the box (centre, inverse rotation, half size).</summary>
    public static bool Blocks(RoadLane lane, Vector3 centre, Quaternion inverse, Vector3 half)
    {
        float mid = (BodyBottom + BodyTop) * 0.5f;
        var up = new Vector3(0, mid, 0);
        var a = Vector3.Transform(lane.Start + up - centre, inverse);
        var b = Vector3.Transform(lane.End + up - centre, inverse);
        // The car's cross-section, turned into the box's frame, widens the box it must stay out of.
        var side = Vector3.Abs(Vector3.Transform(RoadGraphBuilder.RightOf(lane.Direction), inverse)) * CarHalfWidth;
        var margin = side + new Vector3(0, (BodyTop - BodyBottom) * 0.5f, 0);
        return SegmentHitsBox(a, b, half + margin);
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < -h || p > h) return false;
                continue;
            }
            float ta = (-h - p) / v, tb = (h - p) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
