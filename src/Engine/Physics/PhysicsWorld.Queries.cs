using System.Numerics;

namespace Velmora.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<RaycastHit> _hitScratch = new();

    /// <summary>
    /// The nearest collider a ray meets within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>; triggers only when <paramref name="hitTriggers"/>. A collider
    /// the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        bool found = false;
        float best = maxDistance;
        var inv = Inverse(direction);
        foreach (var c in _colliders)
        {
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            c.EnsureShape();
            ref readonly var s = ref c.Shape;
            if (!ShapeQueries.Aabb(s.Min, s.Max, origin, inv, best)) continue;
            if (!ShapeQueries.Raycast(s, origin, direction, best, out float t, out var n)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit = new RaycastHit(origin + direction * t, n, t, c);
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (!Prepare(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        _hitScratch.Clear();
        var inv = Inverse(direction);
        foreach (var c in _colliders)
        {
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            c.EnsureShape();
            ref readonly var s = ref c.Shape;
            if (!ShapeQueries.Aabb(s.Min, s.Max, origin, inv, maxDistance)) continue;
            if (ShapeQueries.Raycast(s, origin, direction, maxDistance, out float t, out var n))
                _hitScratch.Add(new RaycastHit(origin + direction * t, n, t, c));
        }
        return SortedHits();
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and
    /// reports the first collider it touches; colliders it already overlaps at the start are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance) || !(radius >= 0f)) return false;
        bool found = false;
        float best = maxDistance;
        var inv = Inverse(direction);
        var grow = new Vector3(radius);
        foreach (var c in _colliders)
        {
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            c.EnsureShape();
            ref readonly var s = ref c.Shape;
            if (!ShapeQueries.Aabb(s.Min - grow, s.Max + grow, origin, inv, best)) continue;
            if (!ShapeQueries.SphereCast(s, radius, origin, direction, best, out float t, out var p, out var n)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit = new RaycastHit(p, n, t, c);
        }
        return found;
    }

    /// <summary>Every collider touching the sphere, in no particular order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        CollectSphere(center, radius, layerMask, hitTriggers, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere and returns how many; allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, bool hitTriggers = false)
    {
        EnsureBindings();
        int n = 0;
        if (!(radius >= 0f)) return 0;
        foreach (var c in _colliders)
        {
            if (n == results.Length) break;
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            c.EnsureShape();
            if (SphereAabb(c.Shape, center, radius) && ShapeQueries.OverlapsSphere(c.Shape, center, radius)) results[n++] = c;
        }
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        EnsureBindings();
        foreach (var c in _colliders)
        {
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            c.EnsureShape();
            if (SphereAabb(c.Shape, center, radius) && ShapeQueries.OverlapsSphere(c.Shape, center, radius)) return true;
        }
        return false;
    }

    private void CollectSphere(Vector3 center, float radius, int layerMask, bool hitTriggers, List<Collider> result)
    {
        EnsureBindings();
        if (!(radius >= 0f)) return;
        foreach (var c in _colliders)
        {
            if (!Selectable(c, layerMask, hitTriggers)) continue;
            c.EnsureShape();
            if (SphereAabb(c.Shape, center, radius) && ShapeQueries.OverlapsSphere(c.Shape, center, radius)) result.Add(c);
        }
    }

    private static bool SphereAabb(in WorldShape s, Vector3 c, float r) =>
        c.X + r >= s.Min.X && c.X - r <= s.Max.X && c.Y + r >= s.Min.Y && c.Y - r <= s.Max.Y &&
        c.Z + r >= s.Min.Z && c.Z - r <= s.Max.Z;

    private bool Prepare(ref Vector3 direction, float maxDistance)
    {
        EnsureBindings();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        direction /= len;
        return true;
    }

    private static Vector3 Inverse(Vector3 d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    private static bool Selectable(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.isTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    private RaycastHit[] SortedHits()
    {
        var arr = _hitScratch.ToArray();
        _hitScratch.Clear();
        Array.Sort(arr, static (x, y) => x.Distance.CompareTo(y.Distance));
        return arr;
    }
}
