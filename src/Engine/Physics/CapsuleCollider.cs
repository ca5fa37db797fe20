using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with half-sphere caps along one local axis. The height includes both
/// caps; a height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Radius in the object's local space.</summary>
    public float radius = 0.5f;

    /// <summary>Full length from cap tip to cap tip in the object's local space.</summary>
    public float height = 2f;

    /// <summary>Local axis the capsule runs along: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    private Vector3 _builtCenter;
    private float _builtRadius, _builtHeight;
    private int _builtDirection;

    internal override bool SettingsChanged() =>
        center != _builtCenter || radius != _builtRadius || height != _builtHeight || direction != _builtDirection;

    /// <summary>Radius and half the segment between the cap centres, after scaling.</summary>
    internal (float Radius, float HalfSegment) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(MathF.Abs(radius) * across, 1e-4f);
        return (r, MathF.Max(MathF.Abs(height) * along * 0.5f - r, 0f));
    }

    /// <summary>Local axis turn from +Y, the axis of the solver's capsule.</summary>
    internal Quaternion AxisTurn => Math.Clamp(direction, 0, 2) switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>World ends of the segment between the cap centres, and the radius.</summary>
    internal void WorldSegment(out Vector3 p0, out Vector3 p1, out float r)
    {
        var t = Transform;
        var (rr, half) = Scaled(t.LossyScale);
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, AxisTurn), t.Rotation);
        var c = t.TransformPoint(center);
        p0 = c - axis * half;
        p1 = c + axis * half;
        r = rr;
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
        var (r, half) = Scaled(scale);
        RigidBodyShape shape = half > 1e-5f ? new CapsuleShape(r, 2f * half) : new SphereShape(r);
        into.Add(Place(shape, offset + Vector3.Transform(center * scale, rotation), rotation * AxisTurn));
    }
}
