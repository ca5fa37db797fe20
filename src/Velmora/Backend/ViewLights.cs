using System.Numerics;

namespace Velmora.Backend;

/// <summary>
/// The point and spot lights chosen for one view (engine space), and which way each draw takes
/// them: not at all when none reaches its bounds, per vertex when it is small, per pixel otherwise.
/// </summary>
internal sealed class ViewLights
{
    /// <summary>Half-diagonal of the bounds (metres) up to which a draw is lit per vertex: a person's part, a car's panel.</summary>
    public const float VertexLitRadius = 3f;

    private readonly Vector3[] _centers = new Vector3[SceneShader.MaxLights];
    private readonly float[] _ranges = new float[SceneShader.MaxLights];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(Vector3 position, float range)
    {
        if (Count == SceneShader.MaxLights) return;
        _centers[Count] = position;
        _ranges[Count++] = range;
    }

    /// <summary>The lighting features a draw with these world bounds (centre, half size) needs.</summary>
    public SceneShader.Features For(Vector3 center, Vector3 extent)
    {
        for (int i = 0; i < Count; i++)
        {
            // Distance from the light to the box, against the light's reach.
            var d = Vector3.Max(Vector3.Abs(_centers[i] - center) - extent, Vector3.Zero);
            if (d.LengthSquared() > _ranges[i] * _ranges[i]) continue;
            return extent.LengthSquared() <= VertexLitRadius * VertexLitRadius ? SceneShader.Features.VertexLights : SceneShader.Features.Lights;
        }
        return SceneShader.Features.None;
    }
}
