using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Cars;

/// <summary>
/// Dents the mesh of the renderer on this object where it is hit: vertices near the hit point
/// are pushed along the blow, most at the point and none at <see cref="radius"/>, never further
/// than <see cref="maxDeformation"/> from where the model had them. The dented mesh is a new
/// mesh (meshes are immutable once uploaded), rebuilt at most every <see cref="rebuildInterval"/>;
/// a part merged into a <see cref="RigidSkin"/> is then drawn on its own, which keeps it correct.
/// </summary>
public sealed class MeshDeformer : Component
{
    /// <summary>Reach of one dent around the hit point, metres.</summary>
    public float radius = 0.7f;

    /// <summary>Furthest a vertex may end up from its original place, metres.</summary>
    public float maxDeformation = 0.22f;

    /// <summary>Seconds between rebuilds of the dented mesh while dents keep coming.</summary>
    public float rebuildInterval = 0.05f;

    private MeshRenderer? _renderer;
    private Mesh? _source;
    private Vector3[] _original = [];
    private Vector3[] _current = [];
    private bool _dirty;
    private double _lastBuild = double.NegativeInfinity;

    /// <summary>Dents taken so far.</summary>
    public int DentCount { get; private set; }

    /// <summary>Largest distance any vertex has moved, metres.</summary>
    public float MaxDisplacement { get; private set; }

    /// <summary>The renderer dented.</summary>
    public MeshRenderer? Renderer => _renderer ??= GetComponent<MeshRenderer>();

    private bool Prepare()
    {
        var r = Renderer;
        if (r?.mesh is not { VertexCount: > 0 } mesh) return false;
        if (_source is null)
        {
            _source = mesh;
            _original = (Vector3[])mesh.Positions.Clone();
            _current = (Vector3[])mesh.Positions.Clone();
        }
        return true;
    }

    /// <summary>Dents the mesh at a world point with a blow given in world axes (its length is how deep, metres).</summary>
    public void Deform(Vector3 worldPoint, Vector3 worldImpact)
    {
        if (!Prepare() || radius <= 0f || !JFinite(worldImpact) || !JFinite(worldPoint)) return;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return;
        var localImpact = Vector3.TransformNormal(worldImpact, toLocal);
        float r2 = radius * radius;
        bool moved = false;
        for (int i = 0; i < _current.Length; i++)
        {
            var w = Vector3.Transform(_current[i], toWorld);
            float d2 = Vector3.DistanceSquared(w, worldPoint);
            if (d2 >= r2) continue;
            float f = 1f - MathF.Sqrt(d2) / radius;
            var p = _current[i] + localImpact * (f * f);
            // Cap the dent in world metres so a stretched part dents no deeper than the rest.
            var offsetWorld = Vector3.TransformNormal(p - _original[i], toWorld);
            float len = offsetWorld.Length();
            if (len > maxDeformation) p = _original[i] + Vector3.TransformNormal(offsetWorld * (maxDeformation / len), toLocal);
            _current[i] = p;
            MaxDisplacement = MathF.Max(MaxDisplacement, MathF.Min(len, maxDeformation));
            moved = true;
        }
        if (!moved) return;
        DentCount++;
        _dirty = true;
        if (Time.TimeAsDouble - _lastBuild >= rebuildInterval) Rebuild();
    }

    /// <summary>Puts the original mesh back.</summary>
    public void Repair()
    {
        if (_source is null || Renderer is null) return;
        Array.Copy(_original, _current, _original.Length);
        Renderer.mesh = _source;
        MaxDisplacement = 0f;
        DentCount = 0;
        _dirty = false;
    }

    protected override void LateUpdate()
    {
        if (_dirty && Time.TimeAsDouble - _lastBuild >= rebuildInterval) Rebuild();
    }

    private void Rebuild()
    {
        if (_source is null || Renderer is null) return;
        _dirty = false;
        _lastBuild = Time.TimeAsDouble;
        var positions = (Vector3[])_current.Clone();
        var normals = new Vector3[positions.Length];
        // Flat shading: every triangle keeps its own face normal, bent with the dent.
        for (int i = 0; i + 2 < positions.Length; i += 3)
        {
            var n = Vector3.Cross(positions[i + 1] - positions[i], positions[i + 2] - positions[i]);
            float l = n.Length();
            n = l > 1e-9f ? n / l : _source.Normals[i];
            // Keep the winding's sense the model had (some generated meshes face the other way).
            if (Vector3.Dot(n, _source.Normals[i]) < 0f && Vector3.Dot(-n, _source.Normals[i]) > 0.3f) n = -n;
            normals[i] = normals[i + 1] = normals[i + 2] = n;
        }
        Renderer.mesh = new Mesh(_source.Name + "-dented", positions, normals, (Color[])_source.Colors.Clone());
    }

    private static bool JFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
