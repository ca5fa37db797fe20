using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Exact point and ray queries against world shapes.</summary>
internal static class ShapeQueries
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        return box.ToWorld(Vector3.Clamp(l, -box.Half, box.Half));
    }

    /// <summary>The nearest surface-or-inside point of the shape; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return ClosestOnBox(s, p);
            default:
            {
                var c = s.Kind == ShapeKind.Sphere ? s.Center : ClosestOnSegment(s.P0, s.P1, p);
                var d = p - c;
                float len = d.Length();
                return len <= s.Radius ? p : c + d * (s.Radius / len);
            }
        }
    }

    /// <summary>Distance from a point to the shape, zero inside.</summary>
    public static float Distance(in WorldShape s, Vector3 p) => Vector3.Distance(p, ClosestPoint(s, p));

    public static bool Aabb(Vector3 min, Vector3 max, Vector3 origin, Vector3 invDir, float maxDistance)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            float inv = i == 0 ? invDir.X : i == 1 ? invDir.Y : invDir.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (float.IsInfinity(inv))
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) * inv, b = (hi - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// First entry of a ray (unit direction) into the shape within maxDistance. A ray that starts
    /// inside a shape does not hit it, so a shot from inside a trigger volume or a body's own
    /// collider passes out.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        bool hit = s.Kind switch
        {
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, origin, dir, out t, out normal),
            ShapeKind.Capsule => RayCapsule(s.P0, s.P1, s.Radius, origin, dir, out t, out normal),
            _ => RayBox(s, s.Half, origin, dir, out t, out normal),
        };
        return hit && t <= maxDistance;
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        if (cc < 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(-b - MathF.Sqrt(disc), 0f);
        normal = r > 0 ? Vector3.Normalize(o + d * t - c) : -d;
        return true;
    }

    public static bool RayCapsule(Vector3 pa, Vector3 pb, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(pa, pb, o)) < r * r) return false;
        float best = float.PositiveInfinity;
        var ba = pb - pa;
        float baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            var oa = o - pa;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            float a = baba - bard * bard;
            if (a > 1e-9f * baba)
            {
                float b = baba * rdoa - baoa * bard;
                float c = baba * oaoa - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba) best = tc;
                }
            }
        }
        if (RaySphere(pa, r, o, d, out float ta, out _) && ta < best) best = ta;
        if (RaySphere(pb, r, o, d, out float tb, out _) && tb < best) best = tb;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(pa, pb, p);
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }

    /// <summary>Ray against an oriented box with the given half extents (the shape's own, or grown for sphere casts).</summary>
    public static bool RayBox(in WorldShape box, Vector3 half, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = box.ToLocal(o);
        var ld = box.DirToLocal(d);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float axisSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; axisSign = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No entry ahead of the origin: it starts inside (or the box is behind).
        if (axis < 0 || tmin < 0f) return false;
        t = tmin;
        normal = box.Axis(axis) * axisSign;
        return true;
    }

    /// <summary>
    /// A sphere of radius r swept along the ray: the first time it touches the shape. Shapes the
    /// sphere already overlaps at the start are not reported.
    /// </summary>
    public static bool SphereCast(in WorldShape s, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0; point = default; normal = default;
        if (Distance(s, o) <= r) return false;
        bool hit;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                hit = RaySphere(s.Center, s.Radius + r, o, d, out t, out _);
                break;
            case ShapeKind.Capsule:
                hit = RayCapsule(s.P0, s.P1, s.Radius + r, o, d, out t, out _);
                break;
            default:
                hit = RayRoundedBox(s, r, o, d, out t);
                break;
        }
        if (!hit || t > maxDistance) return false;
        var c = o + d * t;
        point = ClosestPoint(s, c);
        var n = c - point;
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }

    /// <summary>
    /// Ray against the box grown by r with rounded edges: the union of the three face slabs grown
    /// along one axis each and the twelve edge capsules, so the nearest entry over them is exact.
    /// </summary>
    private static bool RayRoundedBox(in WorldShape box, float r, Vector3 o, Vector3 d, out float t)
    {
        float best = float.PositiveInfinity;
        var h = box.Half;
        if (RayBox(box, h + new Vector3(r, 0, 0), o, d, out float tx, out _)) best = MathF.Min(best, tx);
        if (RayBox(box, h + new Vector3(0, r, 0), o, d, out float ty, out _)) best = MathF.Min(best, ty);
        if (RayBox(box, h + new Vector3(0, 0, r), o, d, out float tz, out _)) best = MathF.Min(best, tz);
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
            for (int sv = -1; sv <= 1; sv += 2)
            {
                var a = Vector3.Zero;
                a = Set(a, u, su * Get(h, u));
                a = Set(a, v, sv * Get(h, v));
                var p0 = box.ToWorld(Set(a, axis, -Get(h, axis)));
                var p1 = box.ToWorld(Set(a, axis, Get(h, axis)));
                if (RayCapsule(p0, p1, r, o, d, out float tc, out _)) best = MathF.Min(best, tc);
            }
        }
        t = best;
        return !float.IsPositiveInfinity(best);
    }

    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vector3 Set(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
        return v;
    }

    /// <summary>Whether a sphere touches the shape.</summary>
    public static bool OverlapsSphere(in WorldShape s, Vector3 c, float r) => Distance(s, c) <= r;
}
