using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>Signed distances in pixels: negative inside, positive outside.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A ring of the given mid radius and thickness.</summary>
    public static float Annulus(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2;

    public static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r) => Box(p, c, half - new Vector2(r)) - r;

    /// <summary>A line from a to b with round ends, <paramref name="radius"/> half its width.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f));
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>Part of a ring between two angles (radians, 0 = +x, growing towards +y), round ends.</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float thickness, float from, float to)
    {
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X);
        float span = to - from;
        float rel = a - from;
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        if (rel <= span) return MathF.Abs(d.Length() - r) - thickness / 2;
        var e0 = c + r * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var e1 = c + r * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - thickness / 2;
    }

    /// <summary>Exact distance to a simple polygon.</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * MathUtil.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>The corners of a star with its first point straight up, for <see cref="Polygon"/>.</summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int points)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return v;
    }
}
