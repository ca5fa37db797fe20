using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>A box, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 size = Vector3.One;

    private Vector3 _builtCenter, _builtSize;

    internal override bool SettingsChanged() => center != _builtCenter || size != _builtSize;

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        _builtCenter = center;
        _builtSize = size;
        var edges = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        var shape = new BoxShape(edges.X, edges.Y, edges.Z);
        into.Add(Place(shape, offset + Vector3.Transform(center * scale, rotation), rotation));
    }
}
