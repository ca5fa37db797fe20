/*
 * Renders the stress scene straight through raylib, as a baseline for the game's own renderer. The
 * constructor copies batches, renderers, mover settings and the HUD once, so it must run after the
 * backend and the world have built them; camera, orbit and light settings are read anew in each
 * frame. Frame culls and draws static meshes, poses the movers and sorts them into direct draws,
 * instance groups or the transparent list, then draws groups, sky, transparent movers and the HUD.
 * The per-frame arrays are allocated up front and reused.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Backend;
using Velmora.Engine.Core;
using EngineMaterial = Velmora.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Benchmark;

/// <summary>
/// The yardstick: a plain raylib loop drawing what the game drew — the same GPU meshes (the
/// static batches and the moving shapes), materials, shader, culling and draw calls, and the
/// same interface primitives — with its own few lines of maths instead of the engine: no world
/// step, no layout, no draw-list building.
/// </summary>
internal sealed class BareLoop : IBareLoop
{
    private readonly StressScene _scene;
    private readonly SceneShader _shader;
    private readonly BareHud _hud;
    private readonly StaticDraw[] _statics;
    private readonly MoverDraw[] _movers;
    private readonly (RlMesh[] Chunks, EngineMaterial Material, Matrix4x4 Transform)[] _transparent;
    /// <summary>
    /// Runs parallel to _transparent and holds negated squared distances to the eye, so an
    /// ascending sort puts the farthest first.
    /// </summary>
    private readonly float[] _transparentKeys;
    private readonly InstanceShader _instances = new();
    /// <summary>
    /// Runs parallel to _movers: an index into _groups, or -1 for a mover that is not grouped.
    /// </summary>
    private readonly int[] _moverGroup;
    private readonly (RlMesh Mesh, EngineMaterial Material)[] _groups;
    /// <summary>
    /// Each group has room for all movers, so Frame can append without checking or growing. Only
    /// the first _groupCounts[g] entries belong to the current frame.
    /// </summary>
    private readonly Matrix4x4[][] _groupTransforms;
    private readonly int[] _groupCounts;

    public BareLoop(RaylibBackend backend, StressScene scene)
    {
        _scene = scene;
        _shader = backend.Shader;
        var meshes = backend.Meshes;
        var world = scene.World;
        // Used below to keep moving renderers out of the static list, where their transform would
        // be frozen.
        var movers = scene.MoverList.Select(m => m.GetComponent<Velmora.Engine.Rendering.MeshRenderer>()).ToHashSet();
        // What never moves: the merged batches and the static renderers left on their own (the ground).
        _statics = backend.Scene.Batcher.Batches
            .Select(b => new StaticDraw(meshes.Get(b.Mesh), b.Material, Matrix4x4.Identity, (b.BoundsMin + b.BoundsMax) / 2, (b.BoundsMax - b.BoundsMin) / 2))
            .Concat(world.Render.Renderers.Where(r => !r.batched && !movers.Contains(r)).Select(r =>
            {
                // The bounds are worked out in engine space, where the frustum test runs; only the
                // draw transform is converted for GL.
                var m = r.Transform.LocalToWorld;
                Frustum.WorldBounds(r.mesh!.BoundsMin, r.mesh.BoundsMax, m, out var c, out var e);
                return new StaticDraw(meshes.Get(r.mesh), r.material!, GlSpace.ToGl(m), c, e);
            }))
            .OrderBy(d => d.Material.Id)
            .ToArray();
        // Grouped by material once, as a hand-written loop would keep them.
        _movers = scene.MoverList
            .Select(m =>
            {
                var r = m.GetComponent<Velmora.Engine.Rendering.MeshRenderer>()!;
                return new MoverDraw(meshes.Get(r.mesh!), r.material!, r.mesh!.BoundsMin, r.mesh.BoundsMax, m.Transform.LocalScale,
                    m.center, m.radius, m.speed, m.phase, m.bob, m.spin);
            })
            .OrderBy(m => m.Material.Id)
            .ToArray();
        // Which opaque movers share one mesh and material, worked out once.
        var groups = new List<(RlMesh[] Chunks, EngineMaterial Material)>();
        _moverGroup = _movers.Select(m =>
        {
            // Transparent movers must be sorted one by one, and an instanced draw takes a single
            // mesh, so neither they nor meshes of several chunks join a group.
            if (m.Material.Transparent || m.Chunks.Length != 1) return -1;
            // Compared by reference, so two movers share a group only if the mesh lookup returned
            // the same array for both.
            int g = groups.FindIndex(x => ReferenceEquals(x.Chunks, m.Chunks) && ReferenceEquals(x.Material, m.Material));
            if (g < 0) { groups.Add((m.Chunks, m.Material)); g = groups.Count - 1; }
            return g;
        }).ToArray();
        _groups = groups.Select(g => (g.Chunks[0], g.Material)).ToArray();
        _groupTransforms = groups.Select(_ => new Matrix4x4[_movers.Length]).ToArray();
        _groupCounts = new int[groups.Count];
        _transparent = new (RlMesh[], EngineMaterial, Matrix4x4)[_movers.Length];
        _transparentKeys = new float[_movers.Length];

        _hud = new BareHud(backend.Painter, world, scene.Hud);
    }

    private float _time;
    private long _frame;

    public int DrawCalls { get; private set; }

    /// <summary>Draws frame <paramref name="frame"/> at <paramref name="time"/> seconds; with a path, saves it as PNG for comparing with the game's picture.</summary>
    public void Frame(int index, long frame, float time, string? screenshotPath)
    {
        _time = time;
        _frame = frame;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The guard keeps a window of zero height from dividing by zero.
        float aspect = w / (float)Math.Max(1, h);
        var settings = _scene.World.Render;
        var orbit = _scene.Orbit;
        var cam = _scene.Camera;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(GlSpace.ToRl(settings.SkyBottom));

        var eye = StressOrbit.Position(orbit.target, orbit.distance, orbit.height, orbit.degreesPerSecond, _time);
        var f = Vector3.Normalize(orbit.target - eye);
        // Up cross forward gives right in engine space: looking along +Z, the result is +X.
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        var frustum = new Frustum(eye, f, r, u, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, aspect);
        // Raylib gets mirrored vectors, while the frustum above keeps engine space to match the
        // bounds it tests.
        Raylib.BeginMode3D(new Camera3D(GlSpace.Mirror(eye), GlSpace.Mirror(orbit.target), GlSpace.Mirror(u), cam.fieldOfView, CameraProjection.Perspective));
        // BeginMode3D has just set a projection with raylib's own clip distances; this replaces it
        // with the camera's, so it must come after. The angle is in radians here but in degrees in
        // Camera3D.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * MathUtil.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane));
        var sun = settings.Sun!;
        _shader.SetFrame(-GlSpace.Mirror(sun.Transform.Forward), GlSpace.Rgb(sun.color) * sun.intensity,
            GlSpace.Rgb(settings.Ambient), GlSpace.Rgb(settings.FogColor), settings.FogStart, settings.FogEnd);
        _shader.Select(SceneShader.Features.None);

        int calls = 0;
        // Opaque draws need no blending. It is switched on again before the transparent movers and
        // the HUD, which do.
        Rlgl.DisableColorBlend();
        foreach (var s in _statics)
        {
            if (!frustum.Intersects(s.Center, s.Extent)) continue;
            _shader.SetMaterial(s.Material);
            foreach (var chunk in s.Chunks) { Raylib.DrawMesh(chunk, _shader.Material, s.Transform); calls++; }
        }
        int transparent = 0;
        Array.Clear(_groupCounts);
        for (int i = 0; i < _movers.Length; i++)
        {
            var m = _movers[i];
            // The pose follows from the time alone, with nothing carried over from the frame
            // before.
            var (p, q) = StressMover.Pose(m.Center, m.Radius, m.Speed, m.Phase, m.Bob, m.Spin, _time);
            // System.Numerics multiplies row vectors, so this reads left to right: scale, rotate,
            // then move.
            var world = Matrix4x4.CreateScale(m.Scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            Frustum.WorldBounds(m.BoundsMin, m.BoundsMax, world, out var center, out var extent);
            if (!frustum.Intersects(center, extent)) continue;
            if (m.Material.Transparent)
            {
                // Distances of 3 and 10 become -9 and -100, and the sort then draws the one at 10
                // first.
                _transparentKeys[transparent] = -Vector3.DistanceSquared(center, eye);
                _transparent[transparent++] = (m.Chunks, m.Material, GlSpace.ToGl(world));
                continue;
            }
            var gl = GlSpace.ToGl(world);
            int group = _moverGroup[i];
            if (group >= 0)
            {
                // Only collected here, because the choice between instancing and single draws
                // needs the group's final count of visible movers.
                _groupTransforms[group][_groupCounts[group]++] = gl;
                continue;
            }
            // Reached by opaque movers outside the groups, those whose mesh is not exactly one
            // chunk.
            _shader.SetMaterial(m.Material);
            foreach (var chunk in m.Chunks) { Raylib.DrawMesh(chunk, _shader.Material, gl); calls++; }
        }
        bool instanceFrameSet = false;
        for (int g = 0; g < _groups.Length; g++)
        {
            var (mesh, material) = _groups[g];
            int count = _groupCounts[g];
            // A group at or above the threshold costs one call however many movers it holds; a
            // smaller one costs a call per mover with the ordinary shader.
            if (count >= InstancedDrawer.Threshold)
            {
                // The instancing shader has its own frame values, set at most once per frame and
                // only if some group needs them.
                if (!instanceFrameSet)
                {
                    _instances.Scene.SetFrame(-GlSpace.Mirror(sun.Transform.Forward), GlSpace.Rgb(sun.color) * sun.intensity,
                        GlSpace.Rgb(settings.Ambient), GlSpace.Rgb(settings.FogColor), settings.FogStart, settings.FogEnd,
                        false, cam.nearClipPlane, cam.farClipPlane);
                    _instances.Scene.Select(SceneShader.Features.None);
                    instanceFrameSet = true;
                }
                _instances.Scene.SetMaterial(material);
                Raylib.DrawMeshInstanced(mesh, _instances.Scene.Material, _groupTransforms[g], count);
                calls++;
                continue;
            }
            _shader.SetMaterial(material);
            for (int k = 0; k < count; k++) { Raylib.DrawMesh(mesh, _shader.Material, _groupTransforms[g][k]); calls++; }
        }
        // Comes before the transparent movers, so that they blend over the sky.
        SkyBackdrop.Draw(GlSpace.ToRl(settings.SkyTop), GlSpace.ToRl(settings.SkyBottom));
        calls++;
        Rlgl.EnableColorBlend();
        if (transparent > 0)
        {
            // Sorts both arrays together, and only their filled part; entries beyond it are left
            // from earlier frames.
            Array.Sort(_transparentKeys, _transparent, 0, transparent);
            // Without depth writes, transparent surfaces don't hide one another, while opaque ones
            // still cover them. Writing is restored after the loop for later draws.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent; i++)
            {
                var (chunks, material, gl) = _transparent[i];
                _shader.SetMaterial(material);
                foreach (var chunk in chunks) { Raylib.DrawMesh(chunk, _shader.Material, gl); calls++; }
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();

        int batches = _hud.Draw(_frame, _time);
        // Mesh draws and the sky, plus the batches counted by the HUD's painter.
        DrawCalls = calls + batches;
        if (screenshotPath is not null)
        {
            // Raylib holds 2D drawing back in a batch, so it is flushed first or the HUD could be
            // missing from the picture. The capture has to come before EndDrawing swaps the
            // buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Center and Extent (half size) are in engine space for culling, while Transform is already in
    /// GL space.
    /// </summary>
    private readonly record struct StaticDraw(RlMesh[] Chunks, EngineMaterial Material, Matrix4x4 Transform, Vector3 Center, Vector3 Extent);

    /// <summary>
    /// The bounds are in the mesh's own space, because Frame works out the world bounds from each
    /// new pose.
    /// </summary>
    private readonly record struct MoverDraw(RlMesh[] Chunks, EngineMaterial Material, Vector3 BoundsMin, Vector3 BoundsMax, Vector3 Scale,
        Vector3 Center, float Radius, float Speed, float Phase, float Bob, float Spin);
}
