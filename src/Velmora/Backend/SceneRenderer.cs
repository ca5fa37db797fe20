using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineMaterial = Velmora.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Backend;

/// <summary>
/// Draws the 3D scene from the main camera: static batches, then every other enabled renderer,
/// opaque grouped by material, transparent back to front without depth writes. Allocation-free
/// per frame once its arrays have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 GlIdentity = Matrix4x4.Identity;

    private readonly SceneShader _shader;
    private readonly GpuMeshCache _meshes;
    private DrawItem[] _opaque = new DrawItem[256];
    private float[] _opaqueKeys = new float[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private float[] _transparentKeys = new float[64];
    private int _opaqueCount, _transparentCount;
    private readonly SkinnedMeshDrawer _skins = new();
    private readonly EffectRenderer _effects = new();
    private readonly InstancedDrawer _instanced = new();

    public SceneRenderer(SceneShader shader, GpuMeshCache meshes)
    {
        _shader = shader;
        _meshes = meshes;
    }

    public StaticBatcher Batcher { get; } = new();

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (meshes and the sky); zero without a camera.</summary>
    public int DrawCalls { get; private set; }

    public ReadOnlySpan<DrawItem> LastOpaque => _opaque.AsSpan(0, _opaqueCount);
    public ReadOnlySpan<DrawItem> LastTransparent => _transparent.AsSpan(0, _transparentCount);

    /// <summary>One mesh draw: GPU chunks, surface, raylib transform in GL space.</summary>
    internal struct DrawItem
    {
        public RlMesh[] Chunks;
        public EngineMaterial Material;
        public Matrix4x4 Transform;
        public bool Mirrored;
    }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        _opaqueCount = _transparentCount = 0;
        var render = world.Render;
        var camera = render.MainCamera;
        if (camera is null) return;

        Batcher.Update(render);
        if (Batcher.RetiredMeshes.Count > 0)
        {
            foreach (var m in Batcher.RetiredMeshes) _meshes.Release(m);
            Batcher.ClearRetired();
        }

        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        var frustum = new Frustum(camera, aspect);
        var eye = camera.Transform.Position;
        Collect(render, frustum, eye);
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);

        BeginCamera(camera, aspect);
        var sun = render.Sun;
        var towardsSun = sun is null ? Vector3.UnitY : -GlSpace.Mirror(Vector3.Normalize(sun.Transform.Forward));
        var sunColor = sun is null ? Vector3.Zero : GlSpace.Rgb(sun.color) * sun.intensity;
        float fogStart = render.FogEnd > render.FogStart ? render.FogStart : 1e9f;
        _shader.SetFrame(towardsSun, sunColor,
            GlSpace.Rgb(render.Ambient), GlSpace.Rgb(render.FogColor), fogStart, render.FogEnd);

        // Opaque surfaces overwrite what is behind them; blending them would only cost fill rate.
        Rlgl.DisableColorBlend();
        DrawCalls += _instanced.DrawList(_shader, _opaque.AsSpan(0, _opaqueCount), render);
        DrawCalls += _skins.Draw(world, frustum);
        SkyBackdrop.Draw(GlSpace.ToRl(render.SkyTop), GlSpace.ToRl(render.SkyBottom));
        DrawCalls++;
        Rlgl.EnableColorBlend();
        if (_transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            DrawCalls += DrawList(_shader, _transparent.AsSpan(0, _transparentCount));
            Rlgl.EnableDepthMask();
        }
        _effects.Draw(world, camera);
        DrawCalls += _effects.DrawCalls;
        Raylib.EndMode3D();
    }

    /// <summary>Sets raylib's view and projection for an engine camera (mirrored into GL space).</summary>
    public static void BeginCamera(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var cam = new Camera3D(GlSpace.Mirror(eye), GlSpace.Mirror(eye + t.Forward), GlSpace.Mirror(t.Up), camera.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        // BeginMode3D uses fixed clip distances; the camera's own planes replace them.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * MathUtil.Deg2Rad, aspect,
            Math.Max(1e-3f, camera.nearClipPlane), Math.Max(camera.nearClipPlane + 1e-2f, camera.farClipPlane)));
    }

    /// <summary>Issues the draws of a sorted list; returns the number of draw calls.</summary>
    public static int DrawList(SceneShader shader, ReadOnlySpan<DrawItem> items)
    {
        int calls = 0;
        foreach (ref readonly var d in items)
        {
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

    private void Collect(RenderSettings render, Frustum frustum, Vector3 eye)
    {
        var batches = Batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var center = (b.BoundsMin + b.BoundsMax) * 0.5f;
            if (!frustum.Intersects(center, (b.BoundsMax - b.BoundsMin) * 0.5f)) continue;
            Add(_meshes.Get(b.Mesh), b.Material, GlIdentity, false, center, eye);
        }

        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.batched || r.skin?.Draws(r) == true || r.mesh is not { VertexCount: > 0 } mesh || r.material is not { } material) continue;
            var m = r.Transform.LocalToWorld;
            Frustum.WorldBounds(mesh.BoundsMin, mesh.BoundsMax, m, out var center, out var extent);
            if (!frustum.Intersects(center, extent)) continue;
            float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
            Add(_meshes.Get(mesh), material, GlSpace.ToGl(m), det < 0, center, eye);
        }
    }

    private void Add(RlMesh[] chunks, EngineMaterial material, in Matrix4x4 transform, bool mirrored, Vector3 center, Vector3 eye)
    {
        if (chunks.Length == 0) return;
        var item = new DrawItem { Chunks = chunks, Material = material, Transform = transform, Mirrored = mirrored };
        if (material.Transparent)
        {
            Grow(ref _transparent, ref _transparentKeys, _transparentCount);
            _transparentKeys[_transparentCount] = -Vector3.DistanceSquared(center, eye);
            _transparent[_transparentCount++] = item;
        }
        else
        {
            Grow(ref _opaque, ref _opaqueKeys, _opaqueCount);
            _opaqueKeys[_opaqueCount] = material.Id;
            _opaque[_opaqueCount++] = item;
        }
    }

    public void Dispose()
    {
        _skins.Dispose();
        _effects.Dispose();
        _instanced.Dispose();
    }

    private static void Grow(ref DrawItem[] items, ref float[] keys, int count)
    {
        if (count < items.Length) return;
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref keys, keys.Length * 2);
    }
}
