using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Navigation;

/// <summary>
/// The world-space shapes a navigation mesh is baked from: boxes, spheres, capsules and loose
/// triangles. <see cref="Collect"/> fills it from a scene's static colliders; anything else (a
/// triangle-mesh collider) adds its triangles through <see cref="INavMeshGeometrySource"/>.
/// </summary>
public sealed class NavGeometry
{
    internal readonly List<(Vector3 Center, Quaternion Rotation, Vector3 Half)> Boxes = new();
    internal readonly List<(Vector3 Center, float Radius)> Spheres = new();
    internal readonly List<(Vector3 A, Vector3 B, float Radius)> Capsules = new();
    internal readonly List<Vector3> Triangles = new();

    private Vector3 _min = new(float.PositiveInfinity), _max = new(float.NegativeInfinity);

    /// <summary>Number of shapes and triangles added.</summary>
    public int Count => Boxes.Count + Spheres.Count + Capsules.Count + Triangles.Count / 3;

    /// <summary>Lowest corner of the box around everything added; +infinity when empty.</summary>
    public Vector3 Min => _min;

    /// <summary>Highest corner of the box around everything added.</summary>
    public Vector3 Max => _max;

    /// <summary>An oriented box by centre, rotation and half edge lengths.</summary>
    public void AddBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        halfExtents = Vector3.Abs(halfExtents);
        Boxes.Add((center, Quaternion.Normalize(rotation), halfExtents));
        var ax = Vector3.Transform(Vector3.UnitX, rotation) * halfExtents.X;
        var ay = Vector3.Transform(Vector3.UnitY, rotation) * halfExtents.Y;
        var az = Vector3.Transform(Vector3.UnitZ, rotation) * halfExtents.Z;
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        Grow(center - e, center + e);
    }

    public void AddSphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        Spheres.Add((center, radius));
        Grow(center - new Vector3(radius), center + new Vector3(radius));
    }

    /// <summary>A capsule by the two centres of its end caps and its radius.</summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Abs(radius);
        Capsules.Add((a, b, radius));
        var r = new Vector3(radius);
        Grow(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    /// <summary>One world-space triangle; either winding, its upper side is the one walked on.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
        Grow(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
    }

    /// <summary>Indexed world-space triangles (three indices per triangle).</summary>
    public void AddTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        for (int i = 0; i + 2 < indices.Count; i += 3)
            AddTriangle(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]]);
    }

    private void Grow(Vector3 min, Vector3 max)
    {
        _min = Vector3.Min(_min, min);
        _max = Vector3.Max(_max, max);
    }

    /// <summary>
    /// The static, solid colliders of <paramref name="world"/> on the layers of
    /// <paramref name="layerMask"/>: enabled, on active objects, not triggers, not moving with a
    /// rigid body, not part of a navigation agent (agents are not floors for each other) and not
    /// under an object with one of <paramref name="ignoredTags"/>.
    /// </summary>
    public static NavGeometry Collect(World world, int layerMask = -1, IReadOnlyCollection<string>? ignoredTags = null)
    {
        var g = new NavGeometry();
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || (layerMask & (1 << (go.Layer & 31))) == 0) continue;
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Collider col)
                {
                    if (col.isTrigger || !IsStatic(go, ignoredTags)) continue;
                    AddCollider(g, col);
                }
                else if (c is INavMeshGeometrySource source)
                {
                    if (IsStatic(go, ignoredTags)) source.CollectNavGeometry(g);
                }
            }
        }
        return g;
    }

    private static bool IsStatic(GameObject go, IReadOnlyCollection<string>? ignoredTags)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            if (ignoredTags is not null && ignoredTags.Count > 0 && ignoredTags.Contains(t.GameObject.Tag)) return false;
            foreach (var c in t.GameObject.Components)
                if (!c.IsDestroyed && c.Enabled && (c is Rigidbody || c is NavMeshAgent)) return false;
        }
        return true;
    }

    private static void AddCollider(NavGeometry g, Collider col)
    {
        var t = col.Transform;
        var s = Vector3.Abs(t.LossyScale);
        switch (col)
        {
            case BoxCollider box:
                g.AddBox(t.TransformPoint(box.center), t.Rotation, Vector3.Abs(box.size * s) * 0.5f);
                break;
            case SphereCollider sphere:
                g.AddSphere(t.TransformPoint(sphere.center), MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                break;
            case CapsuleCollider cap:
            {
                int axis = Math.Clamp(cap.direction, 0, 2);
                float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
                float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float r = MathF.Abs(cap.radius) * across;
                float half = MathF.Max(MathF.Abs(cap.height) * along * 0.5f - r, 0f);
                var dir = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, t.Rotation);
                var c = t.TransformPoint(cap.center);
                g.AddCapsule(c - dir * half, c + dir * half, r);
                break;
            }
            case MeshCollider { mesh: { } mesh }:
            {
                // Level geometry: its triangles are walkable where they are flat enough, like any other floor.
                var p = mesh.Positions;
                for (int i = 0; i + 2 < p.Length; i += 3)
                    g.AddTriangle(t.TransformPoint(p[i]), t.TransformPoint(p[i + 1]), t.TransformPoint(p[i + 2]));
                break;
            }
            case INavMeshGeometrySource source:
                source.CollectNavGeometry(g);
                break;
        }
    }

    /// <summary>A fingerprint of the shapes and the settings, so a cached or stored bake is reused only for the same inputs.</summary>
    public ulong Hash(NavMeshBuildSettings settings)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f == 0f ? 0f : f);
            for (int i = 0; i < 4; i++) { h ^= (bits >> (i * 8)) & 0xff; h *= 1099511628211UL; }
        }
        void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        Add(NavMeshData.FormatVersion);
        Add(settings.AgentRadius); Add(settings.AgentHeight); Add(settings.MaxSlope); Add(settings.StepHeight); Add(settings.CellSize);
        Add(Boxes.Count); Add(Spheres.Count); Add(Capsules.Count); Add(Triangles.Count);
        foreach (var b in Boxes) { AddV(b.Center); Add(b.Rotation.X); Add(b.Rotation.Y); Add(b.Rotation.Z); Add(b.Rotation.W); AddV(b.Half); }
        foreach (var s in Spheres) { AddV(s.Center); Add(s.Radius); }
        foreach (var c in Capsules) { AddV(c.A); AddV(c.B); Add(c.Radius); }
        foreach (var v in Triangles) AddV(v);
        return h;
    }
}
