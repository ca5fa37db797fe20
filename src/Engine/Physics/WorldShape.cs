/*
 * Gives spheres, capsules and boxes one world-space form with a centre, three axes and
 * axis-aligned bounds. The factories derive axes and bounds from their arguments once, and the
 * conversion methods only read the stored values, so changing Center or Rotation alone leaves the
 * rest out of date. Volume and UnitInertia pick their formula by Kind.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Volume and UnitInertia treat any value other than Sphere and Capsule as a box, so a new kind
/// needs a case in both.
/// </summary>
internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space, recomputed only when its transform or settings change.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents along its own axes.</summary>
    public Vector3 Half;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Capsule segment ends (the centres of its two caps).</summary>
    public Vector3 P0, P1;
    public Vector3 Min, Max;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        // Dot products undo the rotation only while the axes are perpendicular and of unit length,
        // which needs a unit quaternion. With AxisX = (0, 1, 0), a point 2 above the centre gets
        // local X = 2.
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 DirToWorld(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity,
            AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
            P0 = center, P1 = center, Min = center - r, Max = center + r,
        };
    }

    /// <summary>
    /// The rotation sets only the axes and does not move the ends. UnitInertia expects the segment
    /// to run along one of those axes, so the arguments must agree.
    /// </summary>
    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius, Quaternion rotation)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, Radius = radius, Rotation = rotation,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation), AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            P0 = p0, P1 = p1, Min = Vector3.Min(p0, p1) - r, Max = Vector3.Max(p0, p1) + r,
        };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = half,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            P0 = center, P1 = center,
        };
        // Absolute values stop opposite signs from cancelling, which gives the box's reach along
        // each world axis. Half extents (2, 1, 1) turned 90° about Z reach (1, 2, 1).
        var ext = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = center - ext;
        s.Max = center + ext;
        return s;
    }

    /// <summary>Volume, for spreading a body's mass over its colliders.</summary>
    public readonly float Volume => Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        ShapeKind.Capsule => MathF.PI * Radius * Radius * (Vector3.Distance(P0, P1) + 4f / 3f * Radius),
        _ => 8f * Half.X * Half.Y * Half.Z,
    };

    /// <summary>Inertia per unit mass about the shape's centre along its own axes (a capsule counts as a cylinder).</summary>
    public readonly Vector3 UnitInertia
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                    return new Vector3(0.4f * Radius * Radius);
                case ShapeKind.Capsule:
                {
                    // Full length including both caps: radius 0.5 and ends 1 apart give h = 2,
                    // axial = 0.125 and across of about 0.396.
                    float h = Vector3.Distance(P0, P1) + 2f * Radius;
                    float axial = 0.5f * Radius * Radius;
                    float across = (3f * Radius * Radius + h * h) / 12f;
                    // Axis-aligned in the shape frame: the segment runs along one of the frame axes.
                    var dir = P1 - P0;
                    // Normalizing a zero-length segment would give NaN, so Y is taken as the long
                    // axis.
                    if (dir.LengthSquared() < 1e-12f) return new Vector3(across, axial, across);
                    // Near 1 for the axis the segment follows and near 0 for the others, whichever
                    // end comes first.
                    var l = Vector3.Abs(DirToLocal(Vector3.Normalize(dir)));
                    return new Vector3(
                        l.X > 0.5f ? axial : across,
                        l.Y > 0.5f ? axial : across,
                        l.Z > 0.5f ? axial : across);
                }
                default:
                {
                    // Squared half extents over 3 equal squared full sizes over 12; half extents
                    // (1, 2, 3) give (13, 10, 5) / 3.
                    var h = Half * Half;
                    return new Vector3(h.Y + h.Z, h.X + h.Z, h.X + h.Y) / 3f;
                }
            }
        }
    }
}
