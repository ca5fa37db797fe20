/*
 * Replays recorded town frames through direct raylib calls, as a yardstick for the engine's own
 * drawing. The constructor lists what moves, Record copies its state after each game frame, Attach
 * builds draw lists from the backend's GPU resources, and Frame draws a recorded index. Record
 * must run before Attach, because it discovers the skin parts that Attach looks up. Frame calls
 * View for the minimap and again for the street, and each View picks its lights before drawing.
 * The light, palette and transparency arrays are scratch space overwritten by each view, so calls
 * must not overlap.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Backend;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineCamera = Velmora.Engine.Rendering.Camera;
using EngineMaterial = Velmora.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Benchmark;

/// <summary>
/// The town's yardstick: a plain raylib loop drawing what the game drew — the minimap into its
/// render texture, then the street view, with the same GPU meshes, materials, shader, lights,
/// culling and draw calls, and the same HUD. It has no animation system of its own: the poses
/// of the people and cars (and the places and brightness of the lights) are copied from the game
/// after each of its frames, outside the timed part, and replayed here; so the game's side of
/// the ratio also pays for posing 50 jointed people, which a hand-written loop would have to do too.
/// </summary>
internal sealed unsafe class TownBareLoop : IBareLoop, IDisposable
{
    /// <summary>Frames of poses kept: more than a warm-up or a block, so a block replays what the game's block just drew.</summary>
    private const int Slots = 128;

    private readonly TownScene _scene;
    private readonly MeshRenderer[] _dynamic;
    /// <summary>
    /// One flat array with a row for each slot: with 300 movers, mover 5 in slot 2 is at 2 * 300 +
    /// 5 = 605. The light and skin recordings use the same layout with their own row lengths.
    /// </summary>
    private readonly Matrix4x4[] _poses;
    private readonly Vector3[] _eyes = new Vector3[Slots], _forwards = new Vector3[Slots], _ups = new Vector3[Slots];
    private readonly Vector3[] _lightPlaces;
    private readonly float[] _lightPower;

    private SceneShader _shader = null!;
    private RenderTargetCache _targets = null!;
    private BareHud _hud = null!;
    private StaticDraw[] _statics = [];
    private DynamicDraw[] _dynamicDraws = [];
    /// <summary>
    /// Transparent draws put off during a view, matched by index with _transparentKeys. Only the
    /// leading entries counted in the current view are valid; later ones are left from earlier
    /// views.
    /// </summary>
    private (RlMesh[] Chunks, EngineMaterial Material, Matrix4x4 Transform, SceneShader.Features Features, int LightMask, Vector3 LightTint)[] _transparent = [];
    private float[] _transparentKeys = [];
    /// <summary>
    /// The light arrays run in parallel: entry j in each describes the same light. PickLights
    /// refills them for each view, and only the count it returns is valid.
    /// </summary>
    private readonly Vector4[] _lightPos = new Vector4[SceneShader.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[SceneShader.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[SceneShader.MaxLights];
    private readonly float[] _lightDistance = new float[SceneShader.MaxLights];
    private readonly Vector3[] _lightWorld = new Vector3[SceneShader.MaxLights];
    private readonly float[] _lightRange = new float[SceneShader.MaxLights];
    private readonly ViewLights _viewLights = new();
    private readonly RigidSkin[] _skinObjects;
    private readonly Vector3[] _skinPlaces;
    private MeshRenderer[] _skinParts = [];
    private Matrix4x4[] _skinPoses = [];
    private readonly BareParticles _particles;
    private SkinnedMeshDrawer _skinDrawer = null!;
    private SkinDraw[] _skins = [];
    /// <summary>
    /// Refilled for each skin piece, so a piece may have no more parts than this array holds.
    /// </summary>
    private readonly Matrix4x4[] _palette = new Matrix4x4[SkinShader.Palette];

    /// <summary>Takes note of what moves; call before the game's first frame.</summary>
    public TownBareLoop(TownScene scene)
    {
        _scene = scene;
        // Materials may arrive on start (a car's lamps), so every moving renderer with a mesh is recorded.
        _dynamic = scene.World.Render.Renderers.Where(r => !r.isStatic && r.mesh is { VertexCount: > 0 }).ToArray();
        // The list's length is the row stride from here on, so it cannot grow later; a renderer
        // created after this point is not replayed from it.
        _poses = new Matrix4x4[Slots * _dynamic.Length];
        _lightPlaces = new Vector3[Slots * scene.PointLights.Count];
        _lightPower = new float[Slots * scene.PointLights.Count];
        _skinObjects = scene.World.Render.Effects.Skins.ToArray();
        _skinPlaces = new Vector3[Slots * _skinObjects.Length];
        _particles = new BareParticles(scene.Emitters, Slots);
    }

    public int DrawCalls { get; private set; }

    /// <summary>Copies the poses the game just drew at frame <paramref name="index"/>.</summary>
    public void Record(int index)
    {
        // The slots form a ring: frame 130 lands in slot 2 and overwrites frame 2. A frame must
        // therefore be replayed before 128 newer ones are recorded.
        int slot = index % Slots;
        for (int i = 0; i < _dynamic.Length; i++) _poses[slot * _dynamic.Length + i] = _dynamic[i].Transform.LocalToWorld;
        var lights = _scene.PointLights;
        for (int i = 0; i < lights.Count; i++)
        {
            _lightPlaces[slot * lights.Count + i] = lights[i].Transform.Position;
            // Only place and intensity are recorded; range and colour are read from the live light
            // during replay.
            _lightPower[slot * lights.Count + i] = lights[i].intensity;
        }
        for (int i = 0; i < _skinObjects.Length; i++) _skinPlaces[slot * _skinObjects.Length + i] = _skinObjects[i].Transform.Position;
        // The skins are built on the game's first frame; their parts are known from then on.
        if (_skinPoses.Length == 0)
        {
            // Runs on the first recording only. The length of at least Slots, even with no parts,
            // is what keeps the condition above from being true again.
            _skinParts = _skinObjects.Where(k => k.IsBuilt).SelectMany(k => k.Parts).ToArray();
            _skinPoses = new Matrix4x4[Slots * Math.Max(1, _skinParts.Length)];
        }
        // A part the skin hides this frame (switched off, turned transparent) is recorded as a zero matrix, as the game draws it.
        for (int i = 0; i < _skinParts.Length; i++)
        {
            var part = _skinParts[i];
            // A zero matrix has M44 = 0, while an ordinary object transform has M44 = 1; Skins
            // tells hidden parts from visible ones by that element.
            _skinPoses[slot * _skinParts.Length + i] = part.IsActiveAndEnabled && part.skin!.Draws(part) ? part.Transform.LocalToWorld : default;
        }
        _particles.Record(slot);
        var t = _scene.Camera.Transform;
        // The camera moves every frame, so its axes are stored; Frame rebuilds the right axis from
        // the other two.
        _eyes[slot] = t.Position;
        _forwards[slot] = t.Forward;
        _ups[slot] = t.Up;
    }

    /// <summary>Takes the GPU meshes the game made; call once its batches exist.</summary>
    public void Attach(RaylibBackend backend)
    {
        // Shader, targets, meshes and painter are borrowed from the backend and not released here,
        // so the backend must stay open while frames are replayed.
        _shader = backend.Shader;
        _targets = backend.Scene.Targets;
        var meshes = backend.Meshes;
        var world = _scene.World;
        // Batch bounds are already in world space, so batches take the identity matrix and need
        // only a centre and half extents for culling. Static renderers that were not batched are
        // added with their own transforms. Sorting by material keeps draws that share one next to
        // each other.
        _statics = backend.Scene.Batcher.Batches
            .Select(b => new StaticDraw(meshes.Get(b.Mesh), b.Material, Matrix4x4.Identity, (b.BoundsMin + b.BoundsMax) / 2, (b.BoundsMax - b.BoundsMin) / 2))
            .Concat(world.Render.Renderers.Where(r => r.isStatic && !r.batched).Select(r =>
            {
                var m = r.Transform.LocalToWorld;
                // Computed once, which holds as long as static renderers do not move.
                Frustum.WorldBounds(r.mesh!.BoundsMin, r.mesh.BoundsMax, m, out var c, out var e);
                return new StaticDraw(meshes.Get(r.mesh), r.material!, GlSpace.ToGl(m), c, e);
            }))
            .OrderBy(d => d.Material.Id)
            .ToArray();
        // Parts a rigid skin draws go out with their skin, one draw a piece; the rest one by one.
        _dynamicDraws = _dynamic
            .Select((r, i) => (r, i))
            .Where(x => x.r.material is not null && x.r.skin?.Draws(x.r) != true)
            .Select(x => new DynamicDraw(x.i, meshes.Get(x.r.mesh!), x.r.material!, x.r.mesh!.BoundsMin, x.r.mesh.BoundsMax, x.r.GameObject.Layer == TownScene.PeopleLayer))
            .OrderBy(d => d.Material.Id)
            .ToArray();
        _skinDrawer = backend.Scene.Skins;
        // Maps each part to its column in the recorded skin poses. A part unknown to the first
        // Record makes the lookup below throw.
        var index = _skinParts.Select((r, i) => (r, i)).ToDictionary(x => x.r, x => x.i);
        _skins = _skinObjects
            .Select((skin, k) => (skin, k))
            .Where(x => x.skin.IsBuilt)
            .SelectMany(x => x.skin.Pieces.Select(piece =>
            {
                var parts = Enumerable.Range(piece.FirstPart, piece.PartCount).Select(p => x.skin.Parts[p]).ToArray();
                // Colours and emission are copied once, so later material changes on a part are
                // not replayed. The fourth component of the emission carries the unlit flag as 1
                // or 0.
                return new SkinDraw(x.k, x.skin.BoundsRadius, _skinDrawer.MeshOf(piece),
                    parts.Select(p => index[p]).ToArray(),
                    parts.Select(p => new Vector4(p.material!.Color.R, p.material.Color.G, p.material.Color.B, p.material.Color.A)).ToArray(),
                    parts.Select(p => new Vector4(GlSpace.Rgb(p.material!.Emission), p.material.Unlit ? 1f : 0f)).ToArray(),
                    x.skin.GameObject.Layer == TownScene.PeopleLayer);
            }))
            .ToArray();
        // Sized for the case where all moving draws are transparent, so View never has to grow it.
        _transparent = new (RlMesh[], EngineMaterial, Matrix4x4, SceneShader.Features, int, Vector3)[_dynamicDraws.Length];
        _transparentKeys = new float[_dynamicDraws.Length];
        _hud = new BareHud(backend.Painter, world, _scene.Hud);
    }

    public void Frame(int index, long frame, float time, string? screenshotPath)
    {
        // The same mapping as in Record, so the index must be one whose slot has not been reused.
        int slot = index % Slots;
        var settings = _scene.World.Render;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(GlSpace.ToRl(settings.SkyBottom));
        int calls = 0;

        // The minimap first (lower depth): a fixed camera above the plaza, without the people.
        var map = _scene.Minimap;
        _targets.TryGet(_scene.MinimapTexture, out var target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(GlSpace.ToRl(map.backgroundColor));
        var mt = map.Transform;
        // Drawn with aspect 1 and the camera's live transform, since the map camera is not
        // recorded. People and sky are left out.
        calls += View(slot, mt.Position, mt.Forward, mt.Right, mt.Up, map, 1f, withPeople: false, sky: false);
        Raylib.EndTextureMode();

        var eye = _eyes[slot];
        var f = _forwards[slot];
        var u = _ups[slot];
        // Up cross forward gives right in the engine's left-handed space: with up +Y and forward
        // +Z the result is +X. Swapping the operands would mirror the view axes.
        var r = Vector3.Normalize(Vector3.Cross(u, f));
        // The lower bound on the height avoids a division by zero when the window has none.
        calls += View(slot, eye, f, r, u, _scene.Camera, w / (float)Math.Max(1, h), withPeople: true, sky: true);

        // The interface is drawn last, over the finished street view, and its batches count as
        // draw calls.
        DrawCalls = calls + _hud.Draw(frame, time);
        if (screenshotPath is not null)
        {
            // raylib holds back batched shapes and text until a flush; without this the picture
            // could miss the interface. It must also be read before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    /// <summary>One camera's picture: lights, opaque statics and movers, sky, glass back to front.</summary>
    private int View(int slot, Vector3 eye, Vector3 f, Vector3 r, Vector3 u, EngineCamera cam, float aspect, bool withPeople, bool sky)
    {
        var settings = _scene.World.Render;
        // Culling works in engine space, while everything sent to the GPU goes through GlSpace. Do
        // not mix the two: the frustum takes unmirrored vectors.
        var frustum = cam.orthographic
            ? Frustum.Box(eye, f, r, u, cam.orthographicSize * aspect, cam.orthographicSize, cam.nearClipPlane, cam.farClipPlane)
            : new Frustum(eye, f, r, u, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, aspect);
        Raylib.BeginMode3D(new Camera3D(GlSpace.Mirror(eye), GlSpace.Mirror(eye + f), GlSpace.Mirror(u), cam.fieldOfView, CameraProjection.Perspective));
        // BeginMode3D has just set a projection from raylib's own clip planes and aspect, so it is
        // replaced with the camera's. orthographicSize is half the view height: a size of 50 at
        // aspect 1 covers 100 by 100.
        if (cam.orthographic)
        {
            double hh = cam.orthographicSize, hw = hh * aspect;
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-hw, hw, -hh, hh, cam.nearClipPlane, cam.farClipPlane));
        }
        else Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.fieldOfView * MathUtil.Deg2Rad, aspect, cam.nearClipPlane, cam.farClipPlane));

        // Must come before any draw: it also fills _viewLights, which supplies the light mask and
        // tint of each draw here and in Skins.
        int lights = PickLights(slot, frustum, eye);
        var sun = settings.Sun!;
        // Negated, so the shader gets the direction towards the sun and not the one its light
        // travels in.
        _shader.SetFrame(-GlSpace.Mirror(Vector3.Normalize(sun.Transform.Forward)), GlSpace.Rgb(sun.color) * sun.intensity,
            GlSpace.Rgb(settings.Ambient), GlSpace.Rgb(settings.FogColor), settings.FogStart, settings.FogEnd,
            cam.orthographic, cam.nearClipPlane, cam.farClipPlane);
        if (lights > 0) _shader.SetLights(_lightPos.AsSpan(0, lights), _lightColor.AsSpan(0, lights), _lightSpot.AsSpan(0, lights));
        _shader.Select(SceneShader.Features.None);

        int calls = 0;
        // Opaque surfaces are drawn without blending; it is turned on again for the transparent
        // ones and the particles.
        Rlgl.DisableColorBlend();
        foreach (var s in _statics)
        {
            if (!frustum.Intersects(s.Center, s.Extent)) continue;
            _shader.Select(_viewLights.For(s.Center, s.Extent, out int staticMask, out var staticTint));
            _shader.SetDrawLights(staticMask);
            _shader.SetDrawTint(staticTint);
            _shader.SetMaterial(s.Material);
            // A mesh may be split into several GPU chunks, and each chunk counts as one draw call.
            foreach (var chunk in s.Chunks) { Raylib.DrawMesh(chunk, _shader.Material, s.Transform); calls++; }
        }
        int transparent = 0;
        foreach (var d in _dynamicDraws)
        {
            if (d.Person && !withPeople) continue;
            // Sorting by material changed the order of the draws, so the pose is found through
            // d.Index and not the loop position.
            ref readonly var world = ref _poses[slot * _dynamic.Length + d.Index];
            // Bounds are recomputed from the recorded pose, since a mover's world box changes with
            // each frame.
            Frustum.WorldBounds(d.BoundsMin, d.BoundsMax, world, out var center, out var extent);
            if (!frustum.Intersects(center, extent)) continue;
            var gl = GlSpace.ToGl(world);
            var features = _viewLights.For(center, extent, out int mask, out var tint);
            if (d.Material.Transparent)
            {
                // The squared distance is negated so that an ascending sort puts the farthest
                // first: distances 5 and 10 give -25 and -100, and -100 is drawn first.
                _transparentKeys[transparent] = -Vector3.DistanceSquared(center, eye);
                _transparent[transparent++] = (d.Chunks, d.Material, gl, features, mask, tint);
                continue;
            }
            _shader.Select(features);
            _shader.SetDrawLights(mask);
            _shader.SetDrawTint(tint);
            _shader.SetMaterial(d.Material);
            // A mirroring transform turns faces inside out; cull the other side for it.
            bool mirrored = world.GetDeterminant() < 0;
            if (mirrored) Rlgl.SetCullFace(0);
            foreach (var chunk in d.Chunks) { Raylib.DrawMesh(chunk, _shader.Material, gl); calls++; }
            // Back to culling back faces, or the draws that follow would appear inside out.
            if (mirrored) Rlgl.SetCullFace(1);
        }
        calls += Skins(slot, frustum, withPeople, cam);
        if (sky)
        {
            SkyBackdrop.Draw(GlSpace.ToRl(settings.SkyTop), GlSpace.ToRl(settings.SkyBottom));
            calls++;
        }
        Rlgl.EnableColorBlend();
        if (transparent > 0)
        {
            // Sorts keys and draws together, limited to this view's entries so that leftovers from
            // earlier views stay out.
            Array.Sort(_transparentKeys, _transparent, 0, transparent);
            // Glass is still tested against the opaque depth but writes none, so a near pane does
            // not hide what is drawn after it. Writing must be enabled again afterwards, or later
            // opaque draws and depth clears would have no effect.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent; i++)
            {
                var (chunks, material, gl, features, lightMask, lightTint) = _transparent[i];
                _shader.Select(features);
                _shader.SetDrawLights(lightMask);
                _shader.SetDrawTint(lightTint);
                _shader.SetMaterial(material);
                foreach (var chunk in chunks) { Raylib.DrawMesh(chunk, _shader.Material, gl); calls++; }
            }
            Rlgl.EnableDepthMask();
        }
        // Particles come after the glass, while blending is still on, and use the view's axes and
        // the same recorded slot.
        calls += _particles.Draw(slot, eye, f, r, u, settings);
        Raylib.EndMode3D();
        return calls;
    }

    /// <summary>The people and cars, one draw a skin piece, their parts placed from the recorded poses.</summary>
    private int Skins(int slot, in Frustum frustum, bool withPeople, EngineCamera cam)
    {
        var settings = _scene.World.Render;
        var shader = _skinDrawer.Shader;
        var sun = settings.Sun!;
        // Skins use a shader of their own, so the sun, fog and light values already given to the
        // scene shader have to be set again here.
        shader.SetFrame(-GlSpace.Mirror(Vector3.Normalize(sun.Transform.Forward)), GlSpace.Rgb(sun.color) * sun.intensity,
            GlSpace.Rgb(settings.Ambient), GlSpace.Rgb(settings.FogColor), settings.FogStart, settings.FogEnd,
            cam.orthographic, cam.nearClipPlane, cam.farClipPlane);
        if (_viewLights.Count > 0) shader.SetLights(_lightPos.AsSpan(0, _viewLights.Count), _lightColor.AsSpan(0, _viewLights.Count), _lightSpot.AsSpan(0, _viewLights.Count));
        int calls = 0;
        foreach (var s in _skins)
        {
            if (s.Person && !withPeople) continue;
            var center = _skinPlaces[slot * _skinObjects.Length + s.Skin];
            // Culls with a cube of half size Radius around the skin's recorded place, so single
            // part bounds need not be transformed.
            var extent = new Vector3(s.Radius);
            if (!frustum.Intersects(center, extent)) continue;
            shader.Select(_viewLights.For(center, extent, out int mask, out var tint));
            shader.SetDrawLights(mask);
            shader.SetDrawTint(tint);
            int visible = 0;
            for (int k = 0; k < s.Parts.Length; k++)
            {
                ref readonly var pose = ref _skinPoses[slot * _skinParts.Length + s.Parts[k]];
                // Hidden parts keep their palette entry, because colours and emission are matched
                // by the same index k. The entry must be cleared, as it still holds a matrix from
                // an earlier piece.
                if (pose.M44 == 0f)
                {
                    _palette[k] = default;
                    continue;
                }
                _palette[k] = GlSpace.ToGl(pose);
                visible++;
            }
            // With all parts hidden there is nothing to draw, so no call is made or counted.
            if (visible == 0) continue;
            // The arrays are pinned because SetPalette takes raw pointers, which the garbage
            // collector must not invalidate during the call.
            fixed (Matrix4x4* pm = _palette)
            fixed (Vector4* pc = s.Colors)
            fixed (Vector4* pe = s.Emission)
                _skinDrawer.Palette.SetPalette(pm, pc, pe, s.Parts.Length);
            // The identity matrix is passed because the palette already holds each part's full
            // placement.
            Raylib.DrawMesh(s.Mesh, shader.Material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    /// <summary>
    /// Only the particles are created by this class and need releasing; the other GPU resources
    /// belong to the backend.
    /// </summary>
    public void Dispose() => _particles.Dispose();

    /// <summary>The lit point lights the view can reach, nearest first, packed as the shader wants them.</summary>
    private int PickLights(int slot, in Frustum frustum, Vector3 eye)
    {
        var lights = _scene.PointLights;
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var p = _lightPlaces[slot * lights.Count + i];
            float power = _lightPower[slot * lights.Count + i];
            // A light that is off or whose range box misses the view takes no place among the
            // limited entries.
            if (power <= 0 || !frustum.Intersects(p, new Vector3(l.range))) continue;
            float d = Vector3.DistanceSquared(p, eye);
            // Once the arrays are full, a light no nearer than the farthest one kept is dropped.
            if (count == SceneShader.MaxLights && d >= _lightDistance[count - 1]) continue;
            // When full, the last entry is reused and so evicted. If three fit and hold squared
            // distances 4, 9 and 25, a light at 16 replaces the 25, while one at 1 shifts 4 and 9
            // along first.
            int j = count < SceneShader.MaxLights ? count++ : count - 1;
            // Insertion step: farther lights move one place back. An array added for per-light
            // data must be shifted here too, or its entries will belong to the wrong lights.
            while (j > 0 && _lightDistance[j - 1] > d)
            {
                _lightDistance[j] = _lightDistance[j - 1];
                _lightPos[j] = _lightPos[j - 1];
                _lightColor[j] = _lightColor[j - 1];
                _lightWorld[j] = _lightWorld[j - 1];
                _lightRange[j] = _lightRange[j - 1];
                j--;
            }
            _lightDistance[j] = d;
            // The fourth component is the inverse squared range: a range of 10 gives 0.01.
            _lightPos[j] = new Vector4(GlSpace.Mirror(p), 1f / (l.range * l.range));
            _lightColor[j] = new Vector4(GlSpace.Rgb(l.color) * power, 1f);
            _lightWorld[j] = p;
            _lightRange[j] = l.range;
        }
        _viewLights.Clear();
        for (int i = 0; i < count; i++)
        {
            // The same value for each light, so it is written after sorting and needs no shifting.
            _lightSpot[i] = new Vector4(0, 0, 0, -1f);
            // Added in the final sorted order, so positions in _viewLights match the shader's
            // light arrays.
            _viewLights.Add(_lightWorld[i], _lightRange[i], new Vector3(_lightColor[i].X, _lightColor[i].Y, _lightColor[i].Z));
        }
        return count;
    }

    /// <summary>
    /// Center and Extent are in engine world space for culling, while Transform is ready for the
    /// GPU.
    /// </summary>
    private readonly record struct StaticDraw(RlMesh[] Chunks, EngineMaterial Material, Matrix4x4 Transform, Vector3 Center, Vector3 Extent);

    /// <summary>
    /// Parts holds columns of the recorded skin poses; Parts, Colors and Emission have the same
    /// length and order. Skin is an index into _skinObjects.
    /// </summary>
    private readonly record struct SkinDraw(int Skin, float Radius, RlMesh Mesh, int[] Parts, Vector4[] Colors, Vector4[] Emission, bool Person);

    /// <summary>
    /// Index is the mover's place in _dynamic and so its column in _poses. The bounds are local to
    /// the mesh, unlike those of StaticDraw.
    /// </summary>
    private readonly record struct DynamicDraw(int Index, RlMesh[] Chunks, EngineMaterial Material, Vector3 BoundsMin, Vector3 BoundsMax, bool Person);
}
