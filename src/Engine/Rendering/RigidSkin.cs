using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws the moving rigid parts of a character or a car in one call each instead of one per part.
/// On start it gathers the opaque, non-static <see cref="MeshRenderer"/>s beneath its object and
/// merges their meshes; each frame the renderer places every part from its own transform and
/// tints it with its own material. Game code keeps posing the parts' transforms, swapping their
/// materials and switching them on and off as before: a part that is inactive is hidden, and one
/// whose material turns transparent or whose mesh is swapped is drawn on its own again.
/// Renderers added beneath later are not merged; they draw alone.
/// </summary>
public sealed class RigidSkin : Component
{
    /// <summary>Parts one draw can place (the shader's matrix palette).</summary>
    public const int MaxParts = 32;

    /// <summary>Largest merged mesh (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 60_000;

    private MeshRenderer[] _parts = [];
    private Mesh[] _partMeshes = [];
    private RigidSkinPiece[] _pieces = [];
    private float _radius;
    private bool _built;

    /// <summary>The merged renderers, in the order their matrices fill the palettes.</summary>
    public IReadOnlyList<MeshRenderer> Parts => _parts;

    /// <summary>The merged meshes, one draw each.</summary>
    public IReadOnlyList<RigidSkinPiece> Pieces => _pieces;

    /// <summary>Radius around this object's position that holds every part, for culling.</summary>
    public float BoundsRadius => _radius;

    public bool IsBuilt => _built;

    protected internal override void Start() => Build();

    protected internal override void OnEnable() => World.Render.Effects.Add(this);
    protected internal override void OnDisable() => World.Render.Effects.Remove(this);

    protected internal override void OnDestroy() => Release();

    /// <summary>Whether the skin draws <paramref name="r"/> this frame (so the renderer must not draw it alone).</summary>
    public bool Draws(MeshRenderer r) =>
        _built && ReferenceEquals(r.skin, this) && IsActiveAndEnabled &&
        r.material is { Transparent: false } && ReferenceEquals(r.mesh, _partMeshes[r.skinPart]);

    /// <summary>Merges the parts beneath now (done on start); a second call gathers them again.</summary>
    public void Build()
    {
        Release();
        var found = new List<MeshRenderer>();
        Gather(Transform, found, root: true);
        _parts = found.ToArray();
        _partMeshes = new Mesh[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            _partMeshes[i] = _parts[i].mesh!;
            _parts[i].skin = this;
            _parts[i].skinPart = i;
        }
        _pieces = World.Render.Effects.SkinPieces(_partMeshes);
        _radius = MeasureRadius();
        _built = true;
    }

    private void Gather(Transform t, List<MeshRenderer> found, bool root)
    {
        // A skin further down owns its own subtree.
        if (!root && t.GameObject.GetComponent<RigidSkin>() is not null) return;
        foreach (var c in t.GameObject.Components)
        {
            if (c is not MeshRenderer r || r.IsDestroyed || r.isStatic || r.skin is not null) continue;
            if (r.mesh is not { VertexCount: > 0 } || r.material is not { Transparent: false }) continue;
            // A mirrored part needs its faces culled the other way, which one draw cannot do.
            if (r.Transform.LocalToWorld.GetDeterminant() <= 0f) continue;
            found.Add(r);
        }
        foreach (var child in t.Children) Gather(child, found, root: false);
    }

    private float MeasureRadius()
    {
        var center = Transform.Position;
        float r = 0f;
        foreach (var p in _parts)
        {
            var m = p.Transform.LocalToWorld;
            var mesh = p.mesh!;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                r = MathF.Max(r, Vector3.Distance(center, Vector3.Transform(corner, m)));
            }
        }
        // Limbs swing and doors open beyond the pose the skin was built in.
        return r * 1.25f + 0.25f;
    }

    private void Release()
    {
        foreach (var p in _parts)
            if (ReferenceEquals(p.skin, this)) { p.skin = null; p.skinPart = -1; }
        _parts = [];
        _partMeshes = [];
        _pieces = [];
        _built = false;
    }

    /// <summary>Merges part meshes into pieces of at most <see cref="MaxParts"/> parts and <see cref="MaxVertices"/> vertices.</summary>
    internal static RigidSkinPiece[] Merge(Mesh[] meshes, string name)
    {
        var pieces = new List<RigidSkinPiece>();
        int first = 0;
        while (first < meshes.Length)
        {
            int count = 0, vertices = 0;
            while (first + count < meshes.Length && count < MaxParts &&
                   (count == 0 || vertices + meshes[first + count].VertexCount <= MaxVertices))
                vertices += meshes[first + count++].VertexCount;
            var pos = new Vector3[vertices];
            var nrm = new Vector3[vertices];
            var col = new Color[vertices];
            var part = new byte[vertices];
            int at = 0;
            for (int k = 0; k < count; k++)
            {
                var m = meshes[first + k];
                m.Positions.CopyTo(pos, at);
                m.Normals.CopyTo(nrm, at);
                m.Colors.CopyTo(col, at);
                part.AsSpan(at, m.VertexCount).Fill((byte)k);
                at += m.VertexCount;
            }
            pieces.Add(new RigidSkinPiece(new Mesh($"{name} skin {pieces.Count}", pos, nrm, col), part, first, count));
            first += count;
        }
        return pieces.ToArray();
    }
}
