using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineCamera = Velmora.Engine.Rendering.Camera;
using EngineMaterial = Velmora.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Backend;

/// <summary>
/// Draws the 3D scene: the sun's shadow map once a frame, then every enabled camera in depth
/// order, each into its rectangle of the screen or of its render texture. A camera's frame is a
/// fixed list of passes — clear, collect, lights, opaque (runs of eight or more copies instanced),
/// rigid skins, sky, transparent, effects — each its own method. Static batches come first, then
/// every other enabled renderer on the camera's layers, opaque grouped by material, transparent
/// back to front without depth writes. The instanced and skinned draws use the scene shader's
/// shading around their own vertex stages and get the same view values (sun, fog, lights, shadow
/// map) through <see cref="ApplyView"/>; skins hide the parts off the camera's layers, effects
/// leave out emitters off them. Allocation-free per frame once its arrays have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 GlIdentity = Matrix4x4.Identity;

    /// <summary>Shadow map cost as a share of the frame above which <see cref="ShadowQuality.Auto"/> turns it off.</summary>
    public const double AutoShadowBudget = 0.25;

    private readonly SceneShader _shader;
    private readonly GpuMeshCache _meshes;
    private ShadowMap? _shadow;
    private DrawItem[] _opaque = new DrawItem[256];
    private long[] _opaqueKeys = new long[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private float[] _transparentKeys = new float[64];
    private int _opaqueCount, _transparentCount;
    private EngineCamera[] _cameras = new EngineCamera[4];
    private int _cameraCount;
    private bool _screenFresh;

    private readonly Light[] _pickedLights = new Light[SceneShader.MaxLights];
    private readonly float[] _pickedDistances = new float[SceneShader.MaxLights];
    private readonly Vector4[] _lightPos = new Vector4[SceneShader.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[SceneShader.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[SceneShader.MaxLights];
    private readonly ViewLights _viewLights = new();
    private SceneShader.Features _viewShadows;
    private readonly SkinnedMeshDrawer _skins = new();
    private readonly EffectRenderer _effects = new();
    private readonly InstancedDrawer _instanced = new();

    /// <param name="softwareGl">Whether the driver rasterises on the CPU; <see cref="ShadowQuality.Auto"/> then means off.</param>
    public SceneRenderer(SceneShader shader, GpuMeshCache meshes, bool softwareGl = false)
    {
        _shader = shader;
        _meshes = meshes;
        SoftwareGl = softwareGl;
    }

    public StaticBatcher Batcher { get; } = new();

    /// <summary>GPU targets of the render textures cameras draw into; the interface painter shows them.</summary>
    public RenderTargetCache Targets { get; } = new();

    public bool SoftwareGl { get; }

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (meshes, sky, shadow casters); zero without a camera.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Cameras drawn by the last <see cref="Draw"/>.</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>Point and spot lights that lit the last camera's view.</summary>
    public int LightsInView { get; private set; }

    /// <summary>The rigid skins' draw calls and the parts they placed, summed over the last frame's cameras.</summary>
    public (int Draws, int Parts) SkinStats => (_skinDraws, _skinParts);

    /// <summary>What draws rigid skins; the benchmark's bare loop draws the same uploads with it.</summary>
    internal SkinnedMeshDrawer Skins => _skins;

    private int _skinDraws, _skinParts;

    /// <summary>Whether the last frame drew the sun's shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    public ReadOnlySpan<DrawItem> LastOpaque => _opaque.AsSpan(0, _opaqueCount);
    public ReadOnlySpan<DrawItem> LastTransparent => _transparent.AsSpan(0, _transparentCount);

    /// <summary>One mesh draw: GPU chunks, surface, raylib transform in GL space, the shader variant it needs.</summary>
    internal struct DrawItem
    {
        public RlMesh[] Chunks;
        public EngineMaterial Material;
        public Matrix4x4 Transform;
        public bool Mirrored;
        public SceneShader.Features Features;
        public int LightMask;
        public Vector3 LightTint;

        /// <summary>Every view light that reaches the draw's bounds (an instanced group lights its copies by these).</summary>
        public int Reach;
    }

    /// <summary>Texels along a side of the shadow map for a quality, zero for none; Auto follows the hardware.</summary>
    public int ShadowMapSize(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Low => 1024,
        ShadowQuality.High => 2048,
        ShadowQuality.Auto => SoftwareGl ? 0 : 1024,
        _ => 0,
    };

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        CamerasDrawn = 0;
        LightsInView = 0;
        ShadowsDrawn = false;
        _skinDraws = _skinParts = 0;
        _opaqueCount = _transparentCount = 0;
        var render = world.Render;
        OrderCameras(render);
        if (_cameraCount == 0) return;
        UpdateBatches(render);
        ShadowPass(render, screenWidth, screenHeight);
        _screenFresh = true;
        for (int i = 0; i < _cameraCount; i++) DrawCamera(_cameras[i], world, screenWidth, screenHeight);
        Array.Clear(_cameras, 0, _cameraCount);
    }

    private void UpdateBatches(RenderSettings render)
    {
        Batcher.Update(render);
        if (Batcher.RetiredMeshes.Count == 0) return;
        var retired = Batcher.RetiredMeshes;
        for (int i = 0; i < retired.Count; i++) _meshes.Release(retired[i]);
        Batcher.ClearRetired();
    }

    /// <summary>The enabled cameras by depth, lowest first; equal depths keep the order they were enabled in.</summary>
    private void OrderCameras(RenderSettings render)
    {
        var cameras = render.Cameras;
        if (_cameras.Length < cameras.Count) Array.Resize(ref _cameras, Math.Max(cameras.Count, _cameras.Length * 2));
        _cameraCount = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = _cameraCount++;
            while (j > 0 && _cameras[j - 1].depth > c.depth)
            {
                _cameras[j] = _cameras[j - 1];
                j--;
            }
            _cameras[j] = c;
        }
    }

    // --- one camera -------------------------------------------------------------------------

    private void DrawCamera(EngineCamera camera, World world, int screenWidth, int screenHeight)
    {
        var render = world.Render;
        var texture = camera.targetTexture;
        int tw = texture?.Width ?? screenWidth, th = texture?.Height ?? screenHeight;
        var (x, y, w, h) = camera.PixelRect(tw, th);
        // GL counts rows from the bottom.
        int glY = th - y - h;
        bool whole = x == 0 && y == 0 && w == tw && h == th;
        if (texture is not null)
        {
            if (!Targets.TryGet(texture, out var target)) return;
            Raylib.BeginTextureMode(target);
        }
        else Rlgl.DrawRenderBatchActive();
        if (!whole) Rlgl.Viewport(x, glY, w, h);

        ClearPass(camera, render, texture is null && whole && _screenFresh, whole, x, glY, w, h);
        if (texture is null) _screenFresh = false;

        float aspect = w / (float)h;
        var frustum = Frustum.Of(camera, aspect);
        var eye = camera.Transform.Position;
        int lights = LightPass(render, frustum, eye);
        _viewShadows = ShadowsDrawn ? SceneShader.Features.Shadows : SceneShader.Features.None;
        CollectPass(render, frustum, eye, camera.cullingMask);

        BeginCamera(camera, aspect);
        _viewLightCount = lights;
        ApplyView(_shader, render, camera);
        ApplyView(_instanced.Shader, render, camera);
        ApplyView(_skins.Shader, render, camera);
        OpaquePass();
        SkinPass(world, frustum, camera.cullingMask);
        if (camera.clearFlags == CameraClearFlags.Skybox) SkyPass(render);
        Rlgl.EnableColorBlend();
        TransparentPass();
        EffectPass(world, camera);
        Raylib.EndMode3D();

        if (texture is not null) Raylib.EndTextureMode();
        else if (!whole) Rlgl.Viewport(0, 0, tw, th);
        CamerasDrawn++;
    }

    /// <summary>Clears the camera's rectangle as its flags say; the screen's first whole-screen sky camera finds it cleared already.</summary>
    private static void ClearPass(EngineCamera camera, RenderSettings render, bool screenAlreadyCleared, bool whole, int x, int glY, int w, int h)
    {
        var flags = camera.clearFlags;
        if (flags == CameraClearFlags.Nothing || (flags == CameraClearFlags.Skybox && screenAlreadyCleared)) return;
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, glY, w, h);
        }
        if (flags == CameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = GlSpace.ToRl(flags == CameraClearFlags.SolidColor ? camera.backgroundColor : render.SkyBottom);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        if (!whole) Rlgl.DisableScissorTest();
    }

    /// <summary>Fills the opaque and transparent lists with what the camera can see on its layers, sorted.</summary>
    private void CollectPass(RenderSettings render, in Frustum frustum, Vector3 eye, int cullingMask)
    {
        _opaqueCount = _transparentCount = 0;
        var batches = Batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!OnLayers(cullingMask, b.Layer)) continue;
            var center = (b.BoundsMin + b.BoundsMax) * 0.5f;
            if (!frustum.Intersects(center, (b.BoundsMax - b.BoundsMin) * 0.5f)) continue;
            Add(_meshes.Get(b.Mesh), b.Material, GlIdentity, false, center, (b.BoundsMax - b.BoundsMin) * 0.5f, eye);
        }

        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.batched || r.skin?.Draws(r) == true || r.mesh is not { VertexCount: > 0 } mesh || r.material is not { } material) continue;
            if (!OnLayers(cullingMask, r.GameObject.Layer)) continue;
            var m = r.Transform.LocalToWorld;
            Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, m, out var center, out var extent);
            if (!frustum.Intersects(center, extent)) continue;
            Add(_meshes.Get(mesh), material, GlSpace.ToGl(m), Determinant3(m) < 0, center, extent, eye);
        }
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
    }

    internal static bool OnLayers(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>Picks the point and spot lights nearest the eye whose reach the view can see, and packs them for the shader.</summary>
    private int LightPass(RenderSettings render, in Frustum frustum, Vector3 eye)
    {
        int count = 0;
        var lights = render.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || l.intensity <= 0 || l.range <= 0) continue;
            var p = l.Transform.Position;
            if (!frustum.Intersects(p, new Vector3(l.range))) continue;
            float d = Vector3.DistanceSquared(p, eye);
            if (count == SceneShader.MaxLights && d >= _pickedDistances[count - 1]) continue;
            int j = count < SceneShader.MaxLights ? count++ : count - 1;
            while (j > 0 && _pickedDistances[j - 1] > d)
            {
                _pickedDistances[j] = _pickedDistances[j - 1];
                _pickedLights[j] = _pickedLights[j - 1];
                j--;
            }
            _pickedDistances[j] = d;
            _pickedLights[j] = l;
        }
        _viewLights.Clear();
        for (int i = 0; i < count; i++)
        {
            var l = _pickedLights[i];
            _lightPos[i] = new Vector4(GlSpace.Mirror(l.Transform.Position), 1f / (l.range * l.range));
            var rgb = GlSpace.Rgb(l.color) * l.intensity;
            if (l.type == LightType.Spot)
            {
                // The outer fifth of the cone fades out, so the beam has a soft edge.
                float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
                float cosOuter = MathF.Cos(half), cosInner = MathF.Cos(half * 0.8f);
                float coneScale = 1f / MathF.Max(cosInner - cosOuter, 1e-4f);
                var forward = Vector3.Normalize(l.Transform.Forward);
                _lightColor[i] = new Vector4(rgb, coneScale);
                _lightSpot[i] = new Vector4(GlSpace.Mirror(forward), cosOuter);
                _viewLights.Add(l.Transform.Position, l.range, rgb, forward, cosOuter, coneScale);
            }
            else
            {
                _lightColor[i] = new Vector4(rgb, 1f);
                _lightSpot[i] = new Vector4(0, 0, 0, -1f);
                _viewLights.Add(l.Transform.Position, l.range, rgb);
            }
            _pickedLights[i] = null!;
        }
        LightsInView = count;
        return count;
    }

    private int _viewLightCount;

    /// <summary>
    /// Gives a scene shader the current view's sun, fog, lights and shadow map, for every variant
    /// its draws select. A pass with a shader of its own (another vertex stage) calls it with that
    /// shader before drawing.
    /// </summary>
    private void ApplyView(SceneShader shader, RenderSettings render, EngineCamera camera)
    {
        int lights = _viewLightCount;
        var sun = render.Sun;
        var towardsSun = sun is null ? Vector3.UnitY : -GlSpace.Mirror(Vector3.Normalize(sun.Transform.Forward));
        var sunColor = sun is null ? Vector3.Zero : GlSpace.Rgb(sun.color) * sun.intensity;
        float fogStart = render.FogEnd > render.FogStart ? render.FogStart : 1e9f;
        shader.SetFrame(towardsSun, sunColor, GlSpace.Rgb(render.Ambient), GlSpace.Rgb(render.FogColor), fogStart, render.FogEnd,
            camera.orthographic, Near(camera), Far(camera));
        if (lights > 0) shader.SetLights(_lightPos.AsSpan(0, lights), _lightColor.AsSpan(0, lights), _lightSpot.AsSpan(0, lights));
        if (ShadowsDrawn) shader.SetShadow(_shadow!.Depth, _shadow.ViewProjection, _shadowBias);
    }

    private void OpaquePass()
    {
        // Opaque surfaces overwrite what is behind them; blending them would only cost fill rate.
        Rlgl.DisableColorBlend();
        DrawCalls += _instanced.DrawList(_shader, _opaque.AsSpan(0, _opaqueCount));
    }

    /// <summary>Characters and cars merged by a rigid skin, one draw each, still opaque.</summary>
    private void SkinPass(World world, in Frustum frustum, int cullingMask)
    {
        DrawCalls += _skins.Draw(world, frustum, cullingMask, _viewLights, _viewShadows);
        _skinDraws += _skins.DrawCalls;
        _skinParts += _skins.PartsDrawn;
    }

    /// <summary>Particles, lines and trails on the camera's layers, after every surface (they test depth, write none).</summary>
    private void EffectPass(World world, EngineCamera camera)
    {
        _effects.Draw(world, camera);
        DrawCalls += _effects.DrawCalls;
    }

    private void SkyPass(RenderSettings render)
    {
        SkyBackdrop.Draw(GlSpace.ToRl(render.SkyTop), GlSpace.ToRl(render.SkyBottom));
        DrawCalls++;
    }

    private void TransparentPass()
    {
        if (_transparentCount == 0) return;
        Rlgl.DisableDepthMask();
        DrawCalls += DrawList(_shader, _transparent.AsSpan(0, _transparentCount));
        Rlgl.EnableDepthMask();
    }

    // --- the sun's shadow map -------------------------------------------------------------

    private float _shadowBias;

    /// <summary>
    /// Draws every opaque caster near the main camera into the sun's depth map, when the sun casts
    /// shadows and the quality allows. Rigid skins cast through their own caster stage, one draw a
    /// piece. Copies the opaque pass instances cast here one renderer at a time (which copies are
    /// instanced is only known per view): right, but one call each; an instanced caster stage
    /// would save those calls. The map is off by default under software GL anyway, where it costs
    /// too much.
    /// </summary>
    private void ShadowPass(RenderSettings render, int screenWidth, int screenHeight)
    {
        var sun = render.Sun;
        int size = ShadowMapSize(render.Shadows);
        var view = render.MainCamera ?? _cameras[0];
        if (sun is null || sun.shadows == LightShadows.None || size == 0 || sun.intensity <= 0) return;

        // A sphere around the nearest stretch of the main camera's view.
        float reach = MathF.Max(1f, MathF.Min(render.ShadowDistance, Far(view)));
        var t = view.Transform;
        var center = t.Position + t.Forward * (reach * 0.5f);
        float radius = reach * 0.75f;
        var dir = Vector3.Normalize(sun.Transform.Forward);
        _shadow ??= new ShadowMap();
        _shadow.Begin(size, GlSpace.Mirror(center), radius, GlSpace.Mirror(dir));
        // Depth of 1.5 texels keeps lit faces from shadowing themselves.
        _shadowBias = 1.5f * (2 * radius / size) / (radius * 4);

        // Cull casters with a box around the light's view, wide enough for any roll of its square.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var realUp = Vector3.Cross(dir, right);
        var box = Frustum.Box(center - dir * radius * 3, dir, right, realUp, radius * 1.42f, radius * 1.42f, 0, radius * 4);
        var material = _shadow.Material;
        int calls = 0;
        var batches = Batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Material.Transparent) continue;
            if (!box.Intersects((b.BoundsMin + b.BoundsMax) * 0.5f, (b.BoundsMax - b.BoundsMin) * 0.5f)) continue;
            foreach (var chunk in _meshes.Get(b.Mesh)) { Raylib.DrawMesh(chunk, material, GlIdentity); calls++; }
        }
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.batched || r.skin?.Draws(r) == true || r.mesh is not { VertexCount: > 0 } mesh || r.material is not { Transparent: false }) continue;
            var m = r.Transform.LocalToWorld;
            Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, m, out var c, out var e);
            if (!box.Intersects(c, e)) continue;
            var gl = GlSpace.ToGl(m);
            bool mirrored = Determinant3(m) < 0;
            if (mirrored) Rlgl.SetCullFace(1);
            foreach (var chunk in _meshes.Get(mesh)) { Raylib.DrawMesh(chunk, material, gl); calls++; }
            if (mirrored) Rlgl.SetCullFace(0);
        }
        calls += _skins.DrawCasters(render, box);
        _shadow.End();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        DrawCalls += calls;
        ShadowsDrawn = true;
    }

    // --- shared with the benchmark's bare loop ------------------------------------------------

    private static float Near(EngineCamera c) => Math.Max(1e-3f, c.nearClipPlane);
    private static float Far(EngineCamera c) => Math.Max(c.nearClipPlane + 1e-2f, c.farClipPlane);

    /// <summary>Sets raylib's view and projection for an engine camera (mirrored into GL space).</summary>
    public static void BeginCamera(EngineCamera camera, float aspect)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var cam = new Camera3D(GlSpace.Mirror(eye), GlSpace.Mirror(eye + t.Forward), GlSpace.Mirror(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        // BeginMode3D uses fixed clip distances; the camera's own planes replace them.
        float near = Near(camera), far = Far(camera);
        if (camera.orthographic)
        {
            double hh = Math.Max(1e-3f, camera.orthographicSize), hw = hh * aspect;
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-hw, hw, -hh, hh, near, far));
        }
        else Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * MathUtil.Deg2Rad, aspect, near, far));
    }

    /// <summary>Issues the draws of a sorted list; returns the number of draw calls.</summary>
    public static int DrawList(SceneShader shader, ReadOnlySpan<DrawItem> items)
    {
        int calls = 0;
        foreach (ref readonly var d in items)
        {
            shader.Select(d.Features);
            shader.SetDrawLights(d.LightMask);
            shader.SetDrawTint(d.LightTint);
            shader.SetMaterial(d.Material);
            // A mirroring transform turns faces inside out; cull the other side for it.
            if (d.Mirrored) Rlgl.SetCullFace(0);
            foreach (var chunk in d.Chunks)
            {
                Raylib.DrawMesh(chunk, shader.Material, d.Transform);
                calls++;
            }
            if (d.Mirrored) Rlgl.SetCullFace(1);
        }
        return calls;
    }

    private void Add(RlMesh[] chunks, EngineMaterial material, in Matrix4x4 transform, bool mirrored, Vector3 center, Vector3 extent, Vector3 eye)
    {
        if (chunks.Length == 0) return;
        var features = _viewLights.For(center, extent, out int mask, out var tint, out int reach) | _viewShadows;
        var item = new DrawItem { Chunks = chunks, Material = material, Transform = transform, Mirrored = mirrored, Features = features, LightMask = mask, LightTint = tint, Reach = reach };
        if (material.Transparent)
        {
            Grow(ref _transparent, ref _transparentKeys, _transparentCount);
            _transparentKeys[_transparentCount] = -Vector3.DistanceSquared(center, eye);
            _transparent[_transparentCount++] = item;
        }
        else
        {
            Grow(ref _opaque, ref _opaqueKeys, _opaqueCount);
            // Grouped by variant, then by the lights reaching them, then by material: fewer program and uniform switches.
            _opaqueKeys[_opaqueCount] = ((long)features << 40) | ((long)mask << 32) | (uint)material.Id;
            _opaque[_opaqueCount++] = item;
        }
    }

    private static void Grow<TKey>(ref DrawItem[] items, ref TKey[] keys, int count)
    {
        if (count < items.Length) return;
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref keys, keys.Length * 2);
    }

    public void Dispose()
    {
        _skins.Dispose();
        _effects.Dispose();
        _instanced.Dispose();
        _shadow?.Dispose();
        Targets.Dispose();
    }
}
