using System.Numerics;
using Raylib_cs;
using EngineMesh = Velmora.Engine.Rendering.Mesh;

namespace Velmora.Backend;

/// <summary>
/// GPU copies of engine meshes, uploaded once per mesh id, mirrored into OpenGL's handedness and
/// split into chunks of at most <see cref="ChunkVertices"/> vertices. Copies of meshes the game
/// no longer holds are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public const int ChunkVertices = 60_000;

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The uploaded chunks of a mesh, uploading it on first use.</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var e)) return e.Chunks;
        e = new Entry(new WeakReference<EngineMesh>(mesh), Upload(mesh));
        _entries[mesh.Id] = e;
        return e.Chunks;
    }

    public void Release(EngineMesh mesh)
    {
        if (!_entries.Remove(mesh.Id, out var e)) return;
        foreach (var c in e.Chunks) Raylib.UnloadMesh(c);
    }

    /// <summary>Frees the copies whose engine mesh has been collected; cheap, call every few seconds.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            foreach (var c in _entries[id].Chunks) Raylib.UnloadMesh(c);
            _entries.Remove(id);
        }
    }

    private static Mesh[] Upload(EngineMesh source)
    {
        int total = source.VertexCount;
        if (total == 0) return [];
        int chunks = (total + ChunkVertices - 1) / ChunkVertices;
        var result = new Mesh[chunks];
        var unique = new Dictionary<(Vector3, Vector3, Color), ushort>();
        var order = new List<int>();
        var indices = new ushort[Math.Min(total, ChunkVertices)];
        for (int k = 0; k < chunks; k++)
        {
            int start = k * ChunkVertices;
            int count = Math.Min(ChunkVertices, total - start);
            // Faces that share an edge share its corners (same position, normal and colour);
            // drawing them indexed lets the GPU shade each corner once instead of per triangle.
            unique.Clear();
            order.Clear();
            for (int i = 0; i < count; i++)
            {
                // Mirroring Z reverses the winding, so the second and third corners trade places.
                int corner = i % 3;
                int src = start + (corner == 1 ? i + 1 : corner == 2 ? i - 1 : i);
                var key = (source.Positions[src], source.Normals[src], GlSpace.ToRl(source.Colors[src]));
                if (!unique.TryGetValue(key, out var index))
                {
                    index = (ushort)order.Count;
                    unique[key] = index;
                    order.Add(src);
                }
                indices[i] = index;
            }

            var m = new Mesh(order.Count, count / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            var pos = m.VerticesAs<Vector3>();
            var nrm = m.NormalsAs<Vector3>();
            var col = m.ColorsAs<Color>();
            for (int v = 0; v < order.Count; v++)
            {
                int src = order[v];
                pos[v] = GlSpace.Mirror(source.Positions[src]);
                nrm[v] = GlSpace.Mirror(source.Normals[src]);
                col[v] = GlSpace.ToRl(source.Colors[src]);
            }
            indices.AsSpan(0, count).CopyTo(m.IndicesAs<ushort>());
            Raylib.UploadMesh(ref m, false);
            // The GPU has its copy; the CPU arrays are not needed for drawing.
            Raylib.MemFree(m.Vertices); m.Vertices = null;
            Raylib.MemFree(m.Normals); m.Normals = null;
            Raylib.MemFree(m.Colors); m.Colors = null;
            result[k] = m;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            foreach (var c in e.Chunks) Raylib.UnloadMesh(c);
        _entries.Clear();
    }

    private sealed record Entry(WeakReference<EngineMesh> Source, Mesh[] Chunks);
}
