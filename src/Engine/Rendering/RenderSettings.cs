using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// What the renderer reads each frame: the renderers, cameras and lights of the scene and its atmosphere.
/// Game code writes it; the backend only reads.
/// </summary>
public sealed class RenderSettings
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public Color SkyTop { get; set; } = Color.Hex("#0d1630");
    public Color SkyBottom { get; set; } = Color.Hex("#1c2a4a");
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    public Color FogColor { get; set; } = Color.Hex("#1c2a4a");
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 220f;

    /// <summary>Shadow map setting; <see cref="ShadowQuality.Auto"/> lets the backend choose for its hardware.</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Auto;

    /// <summary>How far from the camera shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>The directional light enabled last, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = _lights.Count - 1; i >= 0; i--)
                if (_lights[i].type == LightType.Directional) return _lights[i];
            return null;
        }
    }

    /// <summary>Every enabled light, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Particles, lines, trails and rigid skins.</summary>
    public RenderEffects Effects { get; } = new();

    /// <summary>Bumped when the set of renderers changes, so the backend can rebuild its batches.</summary>
    public int RenderersVersion { get; private set; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The enabled screen camera (no target texture) with the highest depth, or null: the one the player looks through.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.targetTexture is null && (best is null || c.depth >= best.depth)) best = c;
            return best;
        }
    }

    internal void Add(MeshRenderer r) { _renderers.Add(r); RenderersVersion++; }
    internal void Remove(MeshRenderer r) { _renderers.Remove(r); RenderersVersion++; }
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddLight(Light l) => _lights.Add(l);
    internal void RemoveLight(Light l) => _lights.Remove(l);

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
