using System.Numerics;
using Jitter2.Collision.Shapes;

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

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtRadius = radius;
        var s = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
        into.Add(Place(new SphereShape(r), offset + Vector3.Transform(center * scale, rotation), Quaternion.Identity));
    }
}
