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

    /// <summary>Low-poly faces are split until no edge is longer than this (metres), so a dent has vertices to push.</summary>
    public float maxEdge = 0.3f;

    /// <summary>Most vertices the split mesh may have.</summary>
    public int maxVertices = 24000;

    private MeshRenderer? _renderer;
    private Mesh? _source;
    private Vector3[] _original = [];
    private Vector3[] _current = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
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
            Split(mesh, Transform.LossyScale, out _original, out _normals, out _colors);
            _current = (Vector3[])_original.Clone();
        }
        return true;
    }

    /// <summary>The undented vertices the dents work on: the model's faces, split finer.</summary>
    public ReadOnlySpan<Vector3> RestPositions => _original;

    // Halves the longest edge of every triangle that is too long, again and again, within the budget.
    private void Split(Mesh mesh, Vector3 scale, out Vector3[] positions, out Vector3[] normals, out Color[] colors)
    {
        var p = new List<Vector3>(mesh.Positions);
        var n = new List<Vector3>(mesh.Normals);
        var c = new List<Color>(mesh.Colors);
        float limit2 = maxEdge * maxEdge;
        for (int pass = 0; pass < 8; pass++)
        {
            bool split = false;
            int count = p.Count;
            for (int i = 0; i + 2 < count; i += 3)
            {
                if (p.Count + 3 > maxVertices) break;
                var a = p[i]; var b = p[i + 1]; var d = p[i + 2];
                float ab = (a * scale - b * scale).LengthSquared(), bd = (b * scale - d * scale).LengthSquared(), da = (d * scale - a * scale).LengthSquared();
                float longest = MathF.Max(ab, MathF.Max(bd, da));
                if (longest <= limit2) continue;
                // Rotate so the long edge is v0–v1, then cut it at its middle into two triangles.
                int k = longest == ab ? 0 : longest == bd ? 1 : 2;
                var v0 = p[i + k]; var v1 = p[i + (k + 1) % 3]; var v2 = p[i + (k + 2) % 3];
                var mid = (v0 + v1) * 0.5f;
                var nn = n[i];
                var col = c[i];
                p[i] = v0; p[i + 1] = mid; p[i + 2] = v2;
                p.Add(mid); p.Add(v1); p.Add(v2);
                n[i + 1] = n[i + 2] = nn;
                n.Add(nn); n.Add(nn); n.Add(nn);
                c[i + 1] = c[i + 2] = col;
                c.Add(col); c.Add(col); c.Add(col);
                split = true;
            }
            if (!split) break;
        }
        positions = p.ToArray();
        normals = n.ToArray();
        colors = c.ToArray();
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
            n = l > 1e-9f ? n / l : _normals[i];
            // Keep the side the model's face looked to, whatever its winding.
            if (Vector3.Dot(n, _normals[i]) < 0f) n = -n;
            normals[i] = normals[i + 1] = normals[i + 2] = n;
        }
        Renderer.mesh = new Mesh(_source.Name + "-dented", positions, normals, (Color[])_colors.Clone());
    }

    private static bool JFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
