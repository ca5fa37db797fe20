using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Merges static renderers that share a material and a layer into a few large world-space meshes, so a city
/// of thousands of boxes costs a handful of draw calls. Members are marked
/// <see cref="MeshRenderer.batched"/> and the renderer skips them. Only the material groups whose
/// members changed are rebuilt: a bullet spawning elsewhere bumps the renderer version but
/// leaves the batches alone.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Largest merged mesh; bigger groups are split into several batches.</summary>
    public const int MaxVerticesPerBatch = 60_000;

    /// <summary>A group needs this many members before merging pays for the copy.</summary>
    public const int MinimumMembers = 2;

    /// <summary>A "static" renderer that keeps moving is drawn on its own after this many moves.</summary>
    public const int MovesBeforeUnbatching = 3;

    /// <summary>Edge of the grid cells members are ordered by, so each batch covers one area.</summary>
    private const float CellSize = 48f;

    private readonly Dictionary<(Material, int), Group> _groups = new(GroupKeyComparer.Instance);
    private readonly List<Group> _groupList = new();
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _unbatchable = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticBatch> _batches = new();
    private readonly List<Mesh> _retired = new();
    private int _seenVersion = -1;
    private int _scan;
    private bool _forceScan;

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Merged meshes replaced by a rebuild; the backend frees their GPU copies, then calls <see cref="ClearRetired"/>.</summary>
    public IReadOnlyList<Mesh> RetiredMeshes => _retired;

    /// <summary>How many material groups have been rebuilt so far.</summary>
    public int GroupRebuilds { get; private set; }

    public void ClearRetired() => _retired.Clear();

    /// <summary>Brings the batches up to date with the scene; returns whether any changed.</summary>
    public bool Update(RenderSettings render)
    {
        ValidateMembers();
        if (render.RenderersVersion != _seenVersion || _forceScan)
        {
            _seenVersion = render.RenderersVersion;
            _forceScan = false;
            Scan(render.Renderers);
        }

        bool changed = false;
        for (int i = _groupList.Count - 1; i >= 0; i--)
        {
            var g = _groupList[i];
            if (!g.Dirty) continue;
            Rebuild(g);
            changed = true;
            if (g.Members.Count == 0)
            {
                _groups.Remove((g.Material, g.Layer));
                _groupList.RemoveAt(i);
            }
        }
        if (changed)
        {
            _batches.Clear();
            foreach (var g in _groupList) _batches.AddRange(g.Batches);
        }
        return changed;
    }

    /// <summary>Releases every batch: all members are drawn on their own again.</summary>
    public void Clear()
    {
        foreach (var g in _groupList)
        {
            foreach (var m in g.Members) m.Renderer.batched = false;
            foreach (var b in g.Batches) _retired.Add(b.Mesh);
        }
        _groups.Clear();
        _groupList.Clear();
        _members.Clear();
        _batches.Clear();
        _seenVersion = -1;
    }

    private static bool Eligible(MeshRenderer r) =>
        r.isStatic && r.mesh is { VertexCount: > 0 and <= MaxVerticesPerBatch } && r.material is not null && !r.IsDestroyed;

    /// <summary>Cheap per-frame check of what the renderer version does not see: swapped meshes or materials and moved objects.</summary>
    private void ValidateMembers()
    {
        foreach (var g in _groupList)
        {
            foreach (var m in g.Members)
            {
                var r = m.Renderer;
                // A layer change moves the member to another batch: cameras tell batches apart by layer.
                if (!ReferenceEquals(r.material, m.Material) || !ReferenceEquals(r.mesh, m.Mesh) || !r.isStatic || r.GameObject.Layer != m.Layer)
                {
                    _forceScan = true;
                    continue;
                }
                int version = m.Transform.Version;
                if (version == m.TransformVersion) continue;
                m.TransformVersion = version;
                g.Dirty = true;
                if (++m.Moves >= MovesBeforeUnbatching)
                {
                    _unbatchable.Add(r);
                    _forceScan = true;
                }
            }
        }
    }

    private void Scan(IReadOnlyList<MeshRenderer> renderers)
    {
        int scan = ++_scan;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Eligible(r) || _unbatchable.Contains(r)) continue;
            var material = r.material!;
            int layer = r.GameObject.Layer;
            if (_members.TryGetValue(r, out var m))
            {
                m.Scan = scan;
                if (ReferenceEquals(m.Material, material) && ReferenceEquals(m.Mesh, r.mesh) && m.Layer == layer) continue;
                m.Group.Dirty = true;
                m.Material = material;
                m.Mesh = r.mesh!;
                m.Layer = layer;
                var to = GroupFor(material, layer);
                if (to != m.Group)
                {
                    m.Group = to;
                    to.Members.Add(m);
                }
                to.Dirty = true;
                continue;
            }
            var group = GroupFor(material, layer);
            m = new Member(r, group) { Scan = scan };
            _members[r] = m;
            group.Members.Add(m);
            group.Dirty = true;
        }

        // Members not seen in this scan have left the scene; members that moved group leave the old one.
        foreach (var g in _groupList)
        {
            var members = g.Members;
            int keep = 0;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m.Scan == scan && m.Group == g)
                {
                    members[keep++] = m;
                    continue;
                }
                if (m.Scan != scan)
                {
                    _members.Remove(m.Renderer);
                    m.Renderer.batched = false;
                }
            }
            if (keep == members.Count) continue;
            members.RemoveRange(keep, members.Count - keep);
            g.Dirty = true;
        }
    }

    private Group GroupFor(Material material, int layer)
    {
        if (_groups.TryGetValue((material, layer), out var g)) return g;
        g = new Group(material, layer);
        _groups[(material, layer)] = g;
        _groupList.Add(g);
        return g;
    }

    private void Rebuild(Group g)
    {
        g.Dirty = false;
        GroupRebuilds++;
        foreach (var b in g.Batches) _retired.Add(b.Mesh);
        g.Batches.Clear();
        if (g.Members.Count < MinimumMembers)
        {
            foreach (var m in g.Members) m.Renderer.batched = false;
            return;
        }

        foreach (var m in g.Members)
        {
            m.TransformVersion = m.Transform.Version;
            var p = m.Transform.Position;
            m.CellKey = ((long)(int)MathF.Floor(p.Z / CellSize) << 32) | (uint)(int)MathF.Floor(p.X / CellSize);
        }
        g.Members.Sort(static (a, b) => a.CellKey.CompareTo(b.CellKey));

        int start = 0;
        while (start < g.Members.Count)
        {
            int end = start, vertices = 0;
            while (end < g.Members.Count && vertices + g.Members[end].Mesh.VertexCount <= MaxVerticesPerBatch)
                vertices += g.Members[end++].Mesh.VertexCount;
            g.Batches.Add(new StaticBatch(g.Material, Merge(g, start, end, vertices), end - start, g.Layer));
            start = end;
        }
        foreach (var m in g.Members) m.Renderer.batched = true;
    }

    private static Mesh Merge(Group g, int start, int end, int vertices)
    {
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var col = new Color[vertices];
        int o = 0;
        for (int k = start; k < end; k++)
        {
            var mesh = g.Members[k].Mesh;
            var world = g.Members[k].Transform.LocalToWorld;
            var linear = world;
            linear.Translation = Vector3.Zero;
            Matrix4x4.Invert(linear, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring scale turns the winding inside out; swap two corners to keep faces outward.
            bool mirrored = linear.GetDeterminant() < 0;
            var mp = mesh.Positions;
            var mn = mesh.Normals;
            var mc = mesh.Colors;
            for (int i = 0; i < mp.Length; i++)
            {
                int src = mirrored ? (i % 3 == 1 ? i + 1 : i % 3 == 2 ? i - 1 : i) : i;
                pos[o] = Vector3.Transform(mp[src], world);
                var n = Vector3.TransformNormal(mn[src], normalMatrix);
                nrm[o] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                col[o] = mc[src];
                o++;
            }
        }
        return new Mesh($"static batch {g.Material.Name}", pos, nrm, col);
    }

    private sealed class Group(Material material, int layer)
    {
        public readonly Material Material = material;
        public readonly int Layer = layer;
        public readonly List<Member> Members = new();
        public readonly List<StaticBatch> Batches = new();
        public bool Dirty;
    }

    private sealed class Member(MeshRenderer renderer, Group group)
    {
        public readonly MeshRenderer Renderer = renderer;
        public readonly Transform Transform = renderer.Transform;
        public Group Group = group;
        public Material Material = renderer.material!;
        public Mesh Mesh = renderer.mesh!;
        public int Layer = renderer.GameObject.Layer;
        public int TransformVersion = renderer.Transform.Version;
        public int Moves;
        public int Scan;
        public long CellKey;
    }

    /// <summary>Materials compare by reference, layers by value.</summary>
    private sealed class GroupKeyComparer : IEqualityComparer<(Material Material, int Layer)>
    {
        public static readonly GroupKeyComparer Instance = new();

        public bool Equals((Material Material, int Layer) a, (Material Material, int Layer) b) =>
            ReferenceEquals(a.Material, b.Material) && a.Layer == b.Layer;

        public int GetHashCode((Material Material, int Layer) k) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Material), k.Layer);
    }
}
