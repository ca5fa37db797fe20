using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Velmora.Backend;

/// <summary>
/// Draws the sorted opaque list, turning every set of at least <see cref="Threshold"/> draws of
/// one mesh with one material (crates, bollards, lamps that move or were never marked static)
/// into one instanced draw; the rest go through <see cref="SceneRenderer.DrawList"/> as before.
/// Its group lists are reused, so it allocates nothing per frame once grown.
/// </summary>
internal sealed unsafe class InstancedDrawer : IDisposable
{
    /// <summary>Fewer copies than this are cheaper drawn one by one than through an instance buffer.</summary>
    public const int Threshold = 8;

    private readonly InstanceShader _shader = new();
    private readonly Dictionary<RlMesh[], Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _used = new();
    private SceneRenderer.DrawItem[] _single = new SceneRenderer.DrawItem[64];

    /// <summary>Instanced draws and the copies they drew in the last <see cref="DrawList"/>.</summary>
    public int InstancedDraws { get; private set; }
    public int InstancedCopies { get; private set; }

    /// <summary>The scene shader the instanced draws use; the renderer gives it each view's values.</summary>
    public SceneShader Shader => _shader.Scene;

    /// <summary>
    /// Issues the draws of a list sorted by material; returns the number of draw calls. A group
    /// loops per pixel over every light that reaches any of its copies (a copy's tint cannot ride
    /// in one draw), and takes the shadow map when its copies do.
    /// </summary>
    public int DrawList(SceneShader scene, ReadOnlySpan<SceneRenderer.DrawItem> items)
    {
        InstancedDraws = InstancedCopies = 0;
        // Groups of meshes long gone would pile up over scene loads; starting afresh costs one frame's regrowth.
        if (_groups.Count > 4096) _groups.Clear();
        int calls = 0, start = 0;
        while (start < items.Length)
        {
            // One material's run.
            int end = start + 1;
            while (end < items.Length && ReferenceEquals(items[end].Material, items[start].Material)) end++;
            if (end - start < Threshold)
            {
                calls += SceneRenderer.DrawList(scene, items[start..end]);
                start = end;
                continue;
            }
            _used.Clear();
            for (int i = start; i < end; i++)
            {
                ref readonly var d = ref items[i];
                if (d.Mirrored || d.Chunks.Length != 1) continue;
                if (!_groups.TryGetValue(d.Chunks, out var g)) _groups[d.Chunks] = g = new Group();
                if (g.Count == 0) { _used.Add(g); g.Mesh = d.Chunks[0]; g.Reach = 0; g.Shadows = SceneShader.Features.None; }
                g.Add(d.Transform);
                g.Reach |= d.Reach;
                g.Shadows |= d.Features & SceneShader.Features.Shadows;
            }
            int singles = 0;
            for (int i = start; i < end; i++)
            {
                ref readonly var d = ref items[i];
                if (!d.Mirrored && d.Chunks.Length == 1 && _groups[d.Chunks].Count >= Threshold) continue;
                if (singles == _single.Length) Array.Resize(ref _single, _single.Length * 2);
                _single[singles++] = d;
            }
            calls += SceneRenderer.DrawList(scene, _single.AsSpan(0, singles));
            var material = items[start].Material;
            foreach (var g in _used)
            {
                if (g.Count >= Threshold)
                {
                    var shader = _shader.Scene;
                    shader.Select((g.Reach != 0 ? SceneShader.Features.Lights : SceneShader.Features.None) | g.Shadows);
                    shader.SetDrawLights(g.Reach);
                    shader.SetDrawTint(Vector3.Zero);
                    shader.SetMaterial(material);
                    fixed (Matrix4x4* m = g.Transforms)
                        Raylib.DrawMeshInstanced(g.Mesh, _shader.Scene.Material, m, g.Count);
                    calls++;
                    InstancedDraws++;
                    InstancedCopies += g.Count;
                }
                g.Count = 0;
            }
            start = end;
        }
        return calls;
    }

    public void Dispose() => _shader.Dispose();

    private sealed class Group
    {
        public RlMesh Mesh;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int Reach;
        public SceneShader.Features Shadows;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }
}
