using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>Keys for one property of one transform, joined by straight lines or eased between.</summary>
public sealed class TransformCurve
{
    /// <summary>Child path from the animated object ("Door/Hinge"); empty for the object itself.</summary>
    public string path = "";

    /// <summary>What the keys drive.</summary>
    public AnimatedProperty property = AnimatedProperty.LocalPosition;

    /// <summary>Straight lines between keys, or eased into and out of each.</summary>
    public KeyInterpolation interpolation = KeyInterpolation.Linear;

    /// <summary>In time order.</summary>
    public List<AnimationKey> keys = new();

    /// <summary>Last key time, or 0 without keys.</summary>
    public float Length => keys.Count == 0 ? 0f : keys[^1].time;

    /// <summary>The value at <paramref name="time"/>: between keys by <see cref="interpolation"/>, held before the first and after the last.</summary>
    public Vector3 Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return Vector3.Zero;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.time - a.time;
        float u = span > 1e-9f ? (time - a.time) / span : 1f;
        if (interpolation == KeyInterpolation.Smooth) u = u * u * (3f - 2f * u);
        return Vector3.Lerp(a.value, b.value, u);
    }
}
