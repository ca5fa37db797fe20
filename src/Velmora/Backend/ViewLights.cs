using System.Numerics;

namespace Velmora.Backend;

/// <summary>
/// The point and spot lights chosen for one view (engine space), and how each draw takes them:
/// not at all when none reaches its bounds; as one tint worked out at its centre when it is small
/// (a person's limb, a wheel), where light barely changes across it; per pixel, looping only over
/// the lights that reach it, when it is large (the ground, a street of houses).
/// </summary>
internal sealed class ViewLights
{
    /// <summary>Half-diagonal of the bounds (metres) up to which a draw takes its lights as one tint.</summary>
    public const float SmallRadius = 3f;

    /// <summary>Share of a light a small part takes on average: about half its faces turn towards it.</summary>
    private const float TintShare = 0.5f;

    private readonly Vector3[] _centers = new Vector3[SceneShader.MaxLights];
    private readonly float[] _ranges = new float[SceneShader.MaxLights];
    private readonly Vector3[] _colors = new Vector3[SceneShader.MaxLights];
    private readonly Vector3[] _spotDirections = new Vector3[SceneShader.MaxLights];
    private readonly float[] _cosOuter = new float[SceneShader.MaxLights];
    private readonly float[] _coneScale = new float[SceneShader.MaxLights];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>A light: colour × intensity, and for a spot its direction, the cosine of its outer half angle and 1 / (cos inner − cos outer).</summary>
    public void Add(Vector3 position, float range, Vector3 color, Vector3 spotDirection = default, float cosOuter = -1f, float coneScale = 1f)
    {
        if (Count == SceneShader.MaxLights) return;
        _centers[Count] = position;
        _ranges[Count] = range;
        _colors[Count] = color;
        _spotDirections[Count] = spotDirection;
        _cosOuter[Count] = cosOuter;
        _coneScale[Count++] = coneScale;
    }

    /// <summary>
    /// The lighting feature a draw with these world bounds (centre, half size) needs, which lights
    /// it loops over per pixel (bit i: light i), and the tint a small draw takes instead.
    /// </summary>
    public SceneShader.Features For(Vector3 center, Vector3 extent, out int mask, out Vector3 tint) =>
        For(center, extent, out mask, out tint, out _);

    /// <summary>As above; <paramref name="reach"/> is every light that reaches the bounds, whichever way the draw takes them.</summary>
    public SceneShader.Features For(Vector3 center, Vector3 extent, out int mask, out Vector3 tint, out int reach)
    {
        mask = 0;
        tint = Vector3.Zero;
        for (int i = 0; i < Count; i++)
        {
            // Distance from the light to the box, against the light's reach.
            var d = Vector3.Max(Vector3.Abs(_centers[i] - center) - extent, Vector3.Zero);
            if (d.LengthSquared() <= _ranges[i] * _ranges[i]) mask |= 1 << i;
        }
        reach = mask;
        if (mask == 0) return SceneShader.Features.None;
        if (extent.LengthSquared() > SmallRadius * SmallRadius) return SceneShader.Features.Lights;

        // The same falloff and cone as the shader's, at the centre.
        for (int i = 0; i < Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var toLight = _centers[i] - center;
            float d2 = toLight.LengthSquared();
            float fade = Math.Clamp(1f - d2 / (_ranges[i] * _ranges[i]), 0f, 1f);
            var l = d2 > 1e-6f ? toLight / MathF.Sqrt(d2) : Vector3.Zero;
            float cone = Math.Clamp((Vector3.Dot(-l, _spotDirections[i]) - _cosOuter[i]) * _coneScale[i], 0f, 1f);
            tint += _colors[i] * (fade * fade * cone * TintShare);
        }
        mask = 0;
        return SceneShader.Features.None;
    }
}
