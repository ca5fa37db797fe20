/*
 * Collects triangles in three parallel lists and turns them into a Mesh. The shape methods break
 * down into Quad and Triangle calls, and Triangle applies Placement and Tint and works out the
 * face normal. Append goes round that path: it writes to the lists directly, with the transform
 * and tint passed to it. Set Placement and Tint before adding a shape, since they are read as each
 * triangle is added.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes from primitive shapes. Faces wind clockwise seen from outside
/// (the front face in this left-handed world).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Position, normal and colour of vertex i sit at index i of the three lists. Code that adds to
    /// one must add to the others, or the Mesh constructor throws.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();

    public int VertexCount => _pos.Count;

    /// <summary>Transform applied to everything added next (shape placement inside the mesh).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// Copies the lists, so the builder can go on adding or be cleared without changing a mesh
    /// already built.
    /// </summary>
    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray());

    /// <summary>
    /// Drops the geometry only; Placement and Tint carry over to the next shape.
    /// </summary>
    public void Clear()
    {
        _pos.Clear();
        _nrm.Clear();
        _col.Clear();
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // The corners are placed before the normal is taken, so a stretched Placement needs no
        // separate normal matrix.
        a = Vector3.Transform(a, Placement);
        b = Vector3.Transform(b, Placement);
        c = Vector3.Transform(c, Placement);
        // Clockwise from the front in a left-handed frame: normal = (c - a) x (b - a).
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with no area has a cross product near zero, and normalising that could give
        // NaN, so it gets an upward normal instead. Its three vertices are still added.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
        _col.Add(Tint); _col.Add(Tint); _col.Add(Tint);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Both halves start at a and share the diagonal a-c, which keeps their winding the same.
        // Each gets its own normal, so a bent quad shows a crease there.
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends another mesh under the current placement and tint.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        // Normals go through the inverse transpose so they stay perpendicular under uneven scale:
        // with X doubled, (1, 1, 0) becomes (0.5, 1, 0) before normalising. If the matrix cannot
        // be inverted, Invert yields NaN, the length test below fails and the normal falls back to
        // up.
        var normalMatrix = transform;
        normalMatrix.Translation = Vector3.Zero;
        Matrix4x4.Invert(normalMatrix, out var inv);
        normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _pos.Add(Vector3.Transform(mesh.Positions[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _nrm.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            _col.Add(mesh.Colors[i] * tint);
        }
    }

    /// <summary>An axis-aligned box centred on <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        // Turns corner signs into a point: for a unit box at the origin, P(1, -1, 1) is (0.5,
        // -0.5, 0.5).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (-Z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // front (+Z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-X)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+X)
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-Y)
    }

    /// <summary>A box whose top is narrowed and shifted: cabins, wedges, roofs.</summary>
    public void TaperedBox(Vector3 center, Vector3 bottomSize, Vector2 topSize, float topShiftZ)
    {
        var hb = bottomSize / 2;
        // The top lies flat in X and Z, so topSize.Y is its depth along Z, not a height.
        var ht = topSize / 2;
        float y0 = center.Y - hb.Y, y1 = center.Y + hb.Y;
        Vector3 B(float x, float z) => new(center.X + x * hb.X, y0, center.Z + z * hb.Z);
        Vector3 T(float x, float z) => new(center.X + x * ht.X, y1, center.Z + topShiftZ + z * ht.Y);
        // Same face order as Box: back, front, left, right, top, bottom.
        Quad(B(-1, -1), T(-1, -1), T(1, -1), B(1, -1));
        Quad(B(1, 1), T(1, 1), T(-1, 1), B(-1, 1));
        Quad(B(-1, 1), T(-1, 1), T(-1, -1), B(-1, -1));
        Quad(B(1, -1), T(1, -1), T(1, 1), B(1, 1));
        Quad(T(-1, -1), T(-1, 1), T(1, 1), T(1, -1));
        Quad(B(-1, 1), B(-1, -1), B(1, -1), B(1, 1));
    }

    /// <summary>A cylinder along the Y axis.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int sides = 12) => Frustum(center, radius, radius, height, sides);

    /// <summary>A cone or truncated cone along the Y axis.</summary>
    public void Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int sides = 12)
    {
        // Fewer than three sides would enclose no volume.
        sides = Math.Max(3, sides);
        float y0 = center.Y - height / 2, y1 = center.Y + height / 2;
        for (int i = 0; i < sides; i++)
        {
            // Angle 0 points along +Z and grows towards +X, so four sides put corners at +Z, +X,
            // -Z and -X. The last segment ends at a full turn, which meets the first to within
            // float rounding.
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = center with { Y = y0 } + d0 * bottomRadius;
            var b1 = center with { Y = y0 } + d1 * bottomRadius;
            var t0 = center with { Y = y1 } + d0 * topRadius;
            var t1 = center with { Y = y1 } + d1 * topRadius;
            Quad(b0, t0, t1, b1);
            // A zero radius has no disc to close. For a cone the two top corners also coincide, so
            // one half of the side quad has no area and takes Triangle's fallback normal.
            if (topRadius > 0) Triangle(center with { Y = y1 }, t1, t0);
            if (bottomRadius > 0) Triangle(center with { Y = y0 }, b0, b1);
        }
    }

    /// <summary>A low-poly sphere.</summary>
    public void Sphere(Vector3 center, float radius, int rings = 6, int sides = 10)
    {
        // Ring 0 is the top pole and ring number rings the bottom one; s goes round the Y axis.
        Vector3 P(int r, int s)
        {
            float phi = MathF.PI * r / rings, th = MathF.Tau * s / sides;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                // At the poles two corners of the patch coincide, so one triangle is enough. The
                // default 6 rings and 10 sides give 20 pole triangles and 40 quads, 100 triangles
                // in all.
                if (r == 0) Triangle(a, c, d);
                else if (r == rings - 1) Triangle(a, b, d);
                else Quad(a, b, c, d);
            }
    }

    /// <summary>A capsule along Y: cylinder with hemispherical caps, total height including the caps.</summary>
    public void Capsule(Vector3 center, float radius, float height, int sides = 10)
    {
        // Height 2 with radius 0.5 leaves a body of 1. A height below twice the radius leaves no
        // body, and the result is a sphere taller than asked for.
        float body = MathF.Max(0, height - 2 * radius);
        Frustum(center, radius, radius, body, sides);
        int rings = 3;
        for (int cap = 0; cap < 2; cap++)
        {
            float sign = cap == 0 ? 1 : -1;
            // Each cap is centred on its end of the body, so its widest ring meets the cylinder's
            // rim.
            var c = center + new Vector3(0, sign * body / 2, 0);
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < sides; s++)
                {
                    Vector3 P(int rr, int ss)
                    {
                        // Runs from the rim at 0 to the pole at 90 degrees, in steps of 30 with
                        // three rings.
                        float phi = MathF.PI / 2 * rr / rings, th = MathF.Tau * ss / sides;
                        return c + radius * new Vector3(MathF.Cos(phi) * MathF.Sin(th), sign * MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(th));
                    }
                    var a = P(r, s); var b = P(r, s + 1); var cc = P(r + 1, s + 1); var d = P(r + 1, s);
                    // The last ring closes at the pole with single triangles. Mirroring the lower
                    // cap in Y reverses its winding, so the two caps list their corners in
                    // opposite order.
                    if (sign > 0) { if (r == rings - 1) Triangle(a, d, b); else Quad(a, d, cc, b); }
                    else { if (r == rings - 1) Triangle(a, b, d); else Quad(a, b, cc, d); }
                }
        }
    }

    /// <summary>A flat quad facing up (+Y), for ground and decals.</summary>
    public void Plane(Vector3 center, Vector2 size)
    {
        var h = size / 2;
        // One-sided and without thickness; size.Y runs along Z.
        Quad(center + new Vector3(-h.X, 0, -h.Y), center + new Vector3(-h.X, 0, h.Y), center + new Vector3(h.X, 0, h.Y), center + new Vector3(h.X, 0, -h.Y));
    }
}
