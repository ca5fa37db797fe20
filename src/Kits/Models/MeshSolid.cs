using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Face helpers for generated meshes. Every face is wound so that it faces away from a given
/// interior point, which keeps hand-listed corners from ending up inside out.
/// </summary>
public static class MeshSolid
{
    /// <summary>A triangle facing away from <paramref name="interior"/>; degenerate ones are dropped.</summary>
    public static void Triangle(MeshBuilder b, Vector3 interior, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        // MeshBuilder's front face is the side Cross(b - a, c - a) points to.
        var centre = (p0 + p1 + p2) / 3f;
        if (Vector3.Dot(n, centre - interior) > 0) b.Triangle(p0, p1, p2);
        else b.Triangle(p0, p2, p1);
    }

    /// <summary>A planar convex polygon (listed around its edge) facing away from <paramref name="interior"/>.</summary>
    public static void Polygon(MeshBuilder b, Vector3 interior, ReadOnlySpan<Vector3> ring)
    {
        for (int i = 1; i + 1 < ring.Length; i++) Triangle(b, interior, ring[0], ring[i], ring[i + 1]);
    }

    public static void Quad(MeshBuilder b, Vector3 interior, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Triangle(b, interior, p0, p1, p2);
        Triangle(b, interior, p0, p2, p3);
    }

    /// <summary>
    /// A box with eight given corners: bottom ring b0..b3 and top ring t0..t3 listed the same way
    /// round. Corners need not be axis-aligned, so it makes slanted panels and tapered blocks.
    /// </summary>
    public static void Block(MeshBuilder b, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3)
    {
        var c = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8f;
        Quad(b, c, b0, b1, b2, b3);
        Quad(b, c, t0, t1, t2, t3);
        Quad(b, c, b0, b1, t1, t0);
        Quad(b, c, b1, b2, t2, t1);
        Quad(b, c, b2, b3, t3, t2);
        Quad(b, c, b3, b0, t0, t3);
    }

    /// <summary>An axis-aligned box between two corners, in the given colour.</summary>
    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color tint)
    {
        b.Tint = tint;
        b.Box((min + max) / 2f, Vector3.Abs(max - min));
    }

    /// <summary>
    /// A bar of rectangular section from <paramref name="from"/> to <paramref name="to"/>;
    /// <paramref name="side"/> picks which way its width lies (it is made square to the bar).
    /// </summary>
    public static void Bar(MeshBuilder b, Vector3 from, Vector3 to, float width, float depth, Vector3 side)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-12f) return;
        axis = Vector3.Normalize(axis);
        var v = side - Vector3.Dot(side, axis) * axis;
        if (v.LengthSquared() < 1e-10f) v = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        v = Vector3.Normalize(v) * (width / 2f);
        var w = Vector3.Normalize(Vector3.Cross(axis, v)) * (depth / 2f);
        Block(b, from - v - w, from + v - w, from + v + w, from - v + w, to - v - w, to + v - w, to + v + w, to - v + w);
    }

    /// <summary>
    /// A prism along <paramref name="axis"/> (unit) through <paramref name="centre"/>: a regular
    /// polygon of <paramref name="sides"/> with radius <paramref name="radius"/>, <paramref name="length"/> long.
    /// </summary>
    public static void Prism(MeshBuilder b, Vector3 centre, Vector3 axis, float radius, float length, int sides, float phase = 0f)
    {
        Frustum(b, centre - axis * (length / 2f), centre + axis * (length / 2f), radius, radius, sides, phase);
    }

    /// <summary>A truncated cone between two points with a radius at each end (0 makes a point).</summary>
    public static void Frustum(MeshBuilder b, Vector3 start, Vector3 end, float startRadius, float endRadius, int sides, float phase = 0f)
    {
        var axis = end - start;
        if (axis.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(dir, u);
        var interior = (start + end) / 2f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = phase + MathF.Tau * i / sides, a1 = phase + MathF.Tau * (i + 1) / sides;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            Quad(b, interior, start + d0 * startRadius, start + d1 * startRadius, end + d1 * endRadius, end + d0 * endRadius);
            if (startRadius > 0) Triangle(b, end + dir, start, start + d0 * startRadius, start + d1 * startRadius);
            if (endRadius > 0) Triangle(b, start - dir, end, end + d1 * endRadius, end + d0 * endRadius);
        }
    }
}
