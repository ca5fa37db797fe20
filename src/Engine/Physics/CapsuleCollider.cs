using System.Numerics;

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

    internal override WorldShape BuildShape()
    {
        _builtCenter = center;
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Abs(radius) * across;
        float halfSegment = MathF.Max(MathF.Abs(height) * along * 0.5f - r, 0f);
        var rot = t.Rotation;
        var axisWorld = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, rot);
        var c = t.TransformPoint(center);
        return WorldShape.Capsule(c - axisWorld * halfSegment, c + axisWorld * halfSegment, r, rot);
    }
}
