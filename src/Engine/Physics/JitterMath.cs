using System.Numerics;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>Conversions between our maths types and Jitter2's, used only at the boundary to the solver.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Rotation taking +Y (the axis of Jitter2's capsules) to <paramref name="axis"/>.</summary>
    public static Quaternion FromUp(Vector3 axis)
    {
        float len = axis.Length();
        if (!(len > 1e-9f)) return Quaternion.Identity;
        var a = axis / len;
        float d = a.Y;
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var cross = Vector3.Cross(Vector3.UnitY, a);
        return Quaternion.Normalize(new Quaternion(cross, 1f + d));
    }
}
