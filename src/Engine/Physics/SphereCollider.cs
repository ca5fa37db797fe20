using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Radius in the object's local space.</summary>
    public float radius = 0.5f;

    private Vector3 _builtCenter;
    private float _builtRadius;

    internal override bool SettingsChanged() => center != _builtCenter || radius != _builtRadius;

    internal override WorldShape BuildShape()
    {
        _builtCenter = center;
        _builtRadius = radius;
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.TransformPoint(center), r);
    }
}
