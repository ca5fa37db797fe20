using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>
/// The way a car takes through a node: a cubic curve from the end of one lane to the start of
/// the next, leaving and arriving along each lane's direction, walked by distance.
/// </summary>
internal sealed class JunctionCurve
{
    private const int Samples = 12;
    private readonly Vector3 _p0, _p1, _p2, _p3;
    private readonly float[] _lengths = new float[Samples + 1];

    public JunctionCurve(LaneConnection connection, RoadLane from, RoadLane to)
    {
        Connection = connection;
        _p0 = from.End;
        _p3 = to.Start;
        float reach = Vector3.Distance(_p0, _p3) * 0.4f;
        _p1 = _p0 + from.Direction * reach;
        _p2 = _p3 - to.Direction * reach;
        var previous = _p0;
        for (int i = 1; i <= Samples; i++)
        {
            var p = At((float)i / Samples);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        Length = MathF.Max(_lengths[Samples], 1e-3f);
    }

    public LaneConnection Connection { get; }

    public float Length { get; }

    /// <summary>The point and unit ground direction <paramref name="distance"/> metres along the curve.</summary>
    public void Sample(float distance, out Vector3 point, out Vector3 direction)
    {
        float d = Math.Clamp(distance, 0f, Length);
        int i = 1;
        while (i < Samples && _lengths[i] < d) i++;
        float span = _lengths[i] - _lengths[i - 1];
        float t = (i - 1 + (span < 1e-6f ? 0f : (d - _lengths[i - 1]) / span)) / Samples;
        point = At(t);
        var tangent = Tangent(t);
        direction = tangent.LengthSquared() < 1e-8f ? Vector3.Normalize(_p3 - _p0 + new Vector3(0, 0, 1e-4f)) : Vector3.Normalize(tangent);
    }

    private Vector3 At(float t)
    {
        float u = 1f - t;
        return u * u * u * _p0 + 3f * u * u * t * _p1 + 3f * u * t * t * _p2 + t * t * t * _p3;
    }

    private Vector3 Tangent(float t)
    {
        float u = 1f - t;
        return 3f * u * u * (_p1 - _p0) + 6f * u * t * (_p2 - _p1) + 3f * t * t * (_p3 - _p2);
    }
}
