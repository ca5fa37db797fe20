using System.Numerics;

namespace Velmora.Backend;

/// <summary>
/// The point and spot lights chosen for one view (engine space), and which of them reach each
/// draw: a draw no light reaches skips the lighting variant, and the others loop only over their own.
/// </summary>
internal sealed class ViewLights
{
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

    /// <summary>The lighting feature a draw with these world bounds (centre, half size) needs, and which lights reach it (bit i: light i).</summary>
    public SceneShader.Features For(Vector3 center, Vector3 extent, out int mask)
    {
        mask = 0;
        for (int i = 0; i < Count; i++)
        {
            // Distance from the light to the box, against the light's reach.
            var d = Vector3.Max(Vector3.Abs(_centers[i] - center) - extent, Vector3.Zero);
            if (d.LengthSquared() <= _ranges[i] * _ranges[i]) mask |= 1 << i;
        }
        return mask == 0 ? SceneShader.Features.None : SceneShader.Features.Lights;
    }
}
