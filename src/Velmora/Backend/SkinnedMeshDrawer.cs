using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Backend;

/// <summary>
/// Draws each rigid skin piece in one call: its parts' matrices, colours and emission go into
/// the skin shader's palettes, hidden parts get a zero matrix (their triangles collapse to a
/// point and are never rasterised). Merged meshes are uploaded once and shared by every skin
/// built from the same parts. Reads the world only and allocates nothing per frame.
/// </summary>
internal sealed unsafe class SkinnedMeshDrawer : IDisposable
{
    private readonly SkinShader _shader = new();
    private readonly Dictionary<int, Entry> _uploaded = new();
    private readonly List<int> _dead = new();
    private readonly Matrix4x4[] _matrices = new Matrix4x4[SkinShader.Palette];
    private readonly Vector4[] _colors = new Vector4[SkinShader.Palette];
    private readonly Vector4[] _emission = new Vector4[SkinShader.Palette];
    private long _frames;

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Parts placed by the last <see cref="Draw"/> (what would have been one draw each).</summary>
    public int PartsDrawn { get; private set; }

    /// <summary>The scene shader the skins draw with; the renderer gives it each view's values.</summary>
    public SceneShader Shader => _shader.Scene;

    /// <summary>
    /// Draws every skin the view can see; call inside the camera's 3D mode with opaque state set,
    /// after the view's values reached <see cref="Shader"/>. Parts off the camera's layers are hidden
    /// like inactive ones; each skin takes the view's lights as a draw of its bounds would.
    /// </summary>
    public int Draw(World world, in Frustum frustum, int cullingMask, ViewLights lights, SceneShader.Features shadows)
    {
        DrawCalls = PartsDrawn = 0;
        if (++_frames % 600 == 0) Sweep();
        var skins = world.Render.Effects.Skins;
        if (skins.Count == 0) return 0;
        var shader = _shader.Scene;
        for (int s = 0; s < skins.Count; s++)
        {
            var skin = skins[s];
            if (!skin.IsBuilt) continue;
            var center = skin.Transform.Position;
            var extent = new Vector3(skin.BoundsRadius);
            if (!frustum.Intersects(center, extent)) continue;
            bool selected = false;
            var parts = skin.Parts;
            var pieces = skin.Pieces;
            for (int n = 0; n < pieces.Count; n++)
            {
                var piece = pieces[n];
                int visible = 0;
                for (int k = 0; k < piece.PartCount; k++)
                {
                    var part = parts[piece.FirstPart + k];
                    if (!part.IsActiveAndEnabled || !skin.Draws(part) || !SceneRenderer.OnLayers(cullingMask, part.GameObject.Layer))
                    {
                        _matrices[k] = default;
                        continue;
                    }
                    visible++;
                    _matrices[k] = GlSpace.ToGl(part.Transform.LocalToWorld);
                    var m = part.material!;
                    var c = m.Color;
                    _colors[k] = new Vector4(c.R, c.G, c.B, c.A);
                    var e = GlSpace.Rgb(m.Emission);
                    _emission[k] = new Vector4(e, m.Unlit ? 1f : 0f);
                }
                if (visible == 0) continue;
                if (!selected)
                {
                    shader.Select(lights.For(center, extent, out int mask, out var tint) | shadows);
                    shader.SetDrawLights(mask);
                    shader.SetDrawTint(tint);
                    selected = true;
                }
                fixed (Matrix4x4* pm = _matrices)
                fixed (Vector4* pc = _colors)
                fixed (Vector4* pe = _emission)
                    _shader.SetPalette(pm, pc, pe, piece.PartCount);
                Raylib.DrawMesh(Get(piece), shader.Material, Matrix4x4.Identity);
                DrawCalls++;
                PartsDrawn += visible;
            }
        }
        return DrawCalls;
    }

    /// <summary>
    /// Draws every skin inside the sun's caster box into the shadow map, one depth-only draw a
    /// piece; call between the map's Begin and End. Returns the draw calls.
    /// </summary>
    public int DrawCasters(RenderSettings render, in Frustum box)
    {
        var skins = render.Effects.Skins;
        int calls = 0;
        for (int s = 0; s < skins.Count; s++)
        {
            var skin = skins[s];
            if (!skin.IsBuilt || !box.Intersects(skin.Transform.Position, new Vector3(skin.BoundsRadius))) continue;
            var parts = skin.Parts;
            var pieces = skin.Pieces;
            for (int n = 0; n < pieces.Count; n++)
            {
                var piece = pieces[n];
                int visible = 0;
                for (int k = 0; k < piece.PartCount; k++)
                {
                    var part = parts[piece.FirstPart + k];
                    if (!part.IsActiveAndEnabled || !skin.Draws(part))
                    {
                        _matrices[k] = default;
                        continue;
                    }
                    visible++;
                    _matrices[k] = GlSpace.ToGl(part.Transform.LocalToWorld);
                }
                if (visible == 0) continue;
                fixed (Matrix4x4* pm = _matrices) _shader.SetCasterPalette(pm, piece.PartCount);
                Raylib.DrawMesh(Get(piece), _shader.CasterMaterial, Matrix4x4.Identity);
                calls++;
            }
        }
        return calls;
    }

    /// <summary>The palette uploads, for the benchmark's bare loop.</summary>
    internal SkinShader Palette => _shader;

    /// <summary>The GPU mesh of a piece (uploaded on first use), for the benchmark's bare loop.</summary>
    internal RlMesh MeshOf(RigidSkinPiece piece) => Get(piece);

    private RlMesh Get(RigidSkinPiece piece)
    {
        if (_uploaded.TryGetValue(piece.Mesh.Id, out var e)) return e.Mesh;
        e = new Entry(new WeakReference<RigidSkinPiece>(piece), Upload(piece));
        _uploaded[piece.Mesh.Id] = e;
        return e.Mesh;
    }

    /// <summary>Indexed like the scene's meshes (shared corners shaded once), with the part number as a texture coordinate.</summary>
    private static RlMesh Upload(RigidSkinPiece piece)
    {
        var source = piece.Mesh;
        int count = source.VertexCount;
        var unique = new Dictionary<(Vector3, Vector3, RlColor, byte), ushort>();
        var order = new List<int>();
        var indices = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            // Mirroring Z reverses the winding, so the second and third corners trade places.
            int corner = i % 3;
            int src = corner == 1 ? i + 1 : corner == 2 ? i - 1 : i;
            var key = (source.Positions[src], source.Normals[src], GlSpace.ToRl(source.Colors[src]), piece.PartOfVertex[src]);
            if (!unique.TryGetValue(key, out var index))
            {
                index = (ushort)order.Count;
                unique[key] = index;
                order.Add(src);
            }
            indices[i] = index;
        }
        var m = new RlMesh(order.Count, count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var col = m.ColorsAs<RlColor>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int v = 0; v < order.Count; v++)
        {
            int src = order[v];
            pos[v] = GlSpace.Mirror(source.Positions[src]);
            nrm[v] = GlSpace.Mirror(source.Normals[src]);
            col[v] = GlSpace.ToRl(source.Colors[src]);
            uv[v] = new Vector2(piece.PartOfVertex[src], 0f);
        }
        indices.CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        return m;
    }

    /// <summary>Frees the uploads whose pieces no skin holds any more.</summary>
    private void Sweep()
    {
        _dead.Clear();
        foreach (var (id, e) in _uploaded)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            Raylib.UnloadMesh(_uploaded[id].Mesh);
            _uploaded.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _uploaded.Values) Raylib.UnloadMesh(e.Mesh);
        _uploaded.Clear();
        _shader.Dispose();
    }

    private sealed record Entry(WeakReference<RigidSkinPiece> Source, RlMesh Mesh);
}
