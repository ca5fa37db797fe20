using System.Numerics;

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

    internal override WorldShape BuildShape()
    {
        _builtCenter = center;
        _builtSize = size;
        var t = Transform;
        var half = Vector3.Abs(size * t.LossyScale) * 0.5f;
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, half);
    }
}
