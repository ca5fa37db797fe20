using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// What the renderer reads each frame: the renderers and cameras of the scene and its atmosphere.
/// Game code writes it; the backend only reads.
/// </summary>
public sealed class RenderSettings
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();

    public Color SkyTop { get; set; } = Color.Hex("#0d1630");
    public Color SkyBottom { get; set; } = Color.Hex("#1c2a4a");
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    public Color FogColor { get; set; } = Color.Hex("#1c2a4a");
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 220f;
    public Light? Sun { get; set; }

    /// <summary>Particles, lines, trails and rigid skins.</summary>
    public RenderEffects Effects { get; } = new();

    /// <summary>Bumped when the set of renderers changes, so the backend can rebuild its batches.</summary>
    public int RenderersVersion { get; private set; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best is null || c.depth >= best.depth) best = c;
            return best;
        }
    }

    internal void Add(MeshRenderer r) { _renderers.Add(r); RenderersVersion++; }
    internal void Remove(MeshRenderer r) { _renderers.Remove(r); RenderersVersion++; }
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Applies an atmosphere: sky gradient, fog and ambient light.</summary>
    public void Set(Color skyTop, Color skyBottom, Color ambient, float fogStart, float fogEnd)
    {
        SkyTop = skyTop;
        SkyBottom = skyBottom;
        FogColor = skyBottom;
        Ambient = ambient;
        FogStart = fogStart;
        FogEnd = fogEnd;
    }
}
