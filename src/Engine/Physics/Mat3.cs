/*
 * Does the 3x3 matrix arithmetic for inertia tensors in column-vector form, so in a * b the
 * right-hand matrix acts first. A tensor known along a body's own axes can be turned to world axes
 * as R * I * R.Transposed(), with R from FromQuaternion. Shift supplies the term to add for a mass
 * away from the reference point, and parts combine with +. Operations return new values and leave
 * their operands unchanged.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>A 3x3 matrix for inertia tensors; System.Numerics has no 3x3 type.</summary>
internal struct Mat3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    /// <summary>
    /// Equal to an unset Mat3, and the neutral start for a sum of tensors.
    /// </summary>
    public static readonly Mat3 Zero = default;

    public static Mat3 Diagonal(Vector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };

    public static Mat3 FromQuaternion(Quaternion q)
    {
        // q must have unit length, or the result scales as well as rotates. Without the swap
        // below, Transform would turn vectors the opposite way.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Matrix4x4 uses row vectors (v * M); as a column-vector matrix R the rows are transposed.
        return new Mat3
        {
            M11 = m.M11, M12 = m.M21, M13 = m.M31,
            M21 = m.M12, M22 = m.M22, M23 = m.M32,
            M31 = m.M13, M32 = m.M23, M33 = m.M33,
        };
    }

    public readonly Vector3 Transform(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);

    /// <summary>
    /// For a pure rotation this is also the inverse, at no risk of a zero determinant.
    /// </summary>
    public readonly Mat3 Transposed() => new()
    {
        M11 = M11, M12 = M21, M13 = M31,
        M21 = M12, M22 = M22, M23 = M32,
        M31 = M13, M32 = M23, M33 = M33,
    };

    public static Mat3 operator *(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M21 = a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M31 = a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    public static Mat3 operator +(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Mat3 operator *(Mat3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    /// <summary>The inverse, or zero when singular (an immovable axis).</summary>
    public readonly Mat3 Inverse()
    {
        // Cofactors of the first row; they give the determinant and are reused as the first column
        // of the result.
        float c11 = M22 * M33 - M23 * M32;
        float c12 = M23 * M31 - M21 * M33;
        float c13 = M21 * M32 - M22 * M31;
        float det = M11 * c11 + M12 * c12 + M13 * c13;
        // One zero axis clears the whole result: Diagonal(2, 4, 0) has determinant 0 and gives
        // Zero, not 1/2 and 1/4 on the other axes.
        if (MathF.Abs(det) < 1e-20f) return Zero;
        float inv = 1f / det;
        return new Mat3
        {
            M11 = c11 * inv,
            M12 = (M13 * M32 - M12 * M33) * inv,
            M13 = (M12 * M23 - M13 * M22) * inv,
            M21 = c12 * inv,
            M22 = (M11 * M33 - M13 * M31) * inv,
            M23 = (M13 * M21 - M11 * M23) * inv,
            M31 = c13 * inv,
            M32 = (M12 * M31 - M11 * M32) * inv,
            M33 = (M11 * M22 - M12 * M21) * inv,
        };
    }

    /// <summary>Parallel-axis term m(|d|²E − d dᵀ) for a mass displaced by d.</summary>
    public static Mat3 Shift(Vector3 d, float mass)
    {
        // Mass 2 at d = (0, 3, 0) gives 18 about X and Z and 0 about Y, since a shift along an
        // axis adds no inertia about it.
        float dd = d.LengthSquared();
        return new Mat3
        {
            M11 = mass * (dd - d.X * d.X), M12 = -mass * d.X * d.Y, M13 = -mass * d.X * d.Z,
            M21 = -mass * d.Y * d.X, M22 = mass * (dd - d.Y * d.Y), M23 = -mass * d.Y * d.Z,
            M31 = -mass * d.Z * d.X, M32 = -mass * d.Z * d.Y, M33 = mass * (dd - d.Z * d.Z),
        };
    }

    /// <summary>Zeroes the rows and columns of locked world axes, so no torque or impulse turns them.</summary>
    public readonly Mat3 Masked(Vector3 keep) => new()
    {
        M11 = M11 * keep.X * keep.X, M12 = M12 * keep.X * keep.Y, M13 = M13 * keep.X * keep.Z,
        M21 = M21 * keep.Y * keep.X, M22 = M22 * keep.Y * keep.Y, M23 = M23 * keep.Y * keep.Z,
        M31 = M31 * keep.Z * keep.X, M32 = M32 * keep.Z * keep.Y, M33 = M33 * keep.Z * keep.Z,
    };
}
