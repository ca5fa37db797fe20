using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider takes part in the world while it is enabled on an
/// active object; it moves with the rigid body on its object or nearest parent, and without one
/// it is static.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool isTrigger = false;

    /// <summary>Sliding resistance, 0 = ice; the two surfaces of a contact are averaged.</summary>
    public float friction = 0.6f;

    /// <summary>How much of the approach speed comes back, 0 = none, 1 = fully elastic; averaged per contact.</summary>
    public float bounciness = 0f;

    internal WorldShape Shape;
    internal int Id;
    internal bool Registered;
    internal Rigidbody? Body;
    internal int ShapeVersion = -1;
    /// <summary>Set when the shape was recomputed; the static grid clears it after re-filing the collider.</summary>
    internal bool GridStale;
    internal bool InGrid;
    internal int CellMinX, CellMinY, CellMinZ, CellMaxX, CellMaxY, CellMaxZ;
    internal bool InLargeList;
    internal int QueryStamp;
    /// <summary>Trigger and touch pairs this collider is part of, so leaving the world only searches when needed.</summary>
    internal int PairCount;
    internal int ListIndex = -1;

    private PhysicsWorld Physics => World.Physics;

    /// <summary>The rigid body this collider moves with (on its object or the nearest parent), or null when static.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!Registered) return null;
            Physics.EnsureBindings();
            EnsureShape();
            return Body;
        }
    }

    /// <summary>Lowest corner of the world-space box around the collider.</summary>
    public Vector3 BoundsMin { get { EnsureShape(); return Shape.Min; } }

    /// <summary>Highest corner of the world-space box around the collider.</summary>
    public Vector3 BoundsMax { get { EnsureShape(); return Shape.Max; } }

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureShape();
        return ShapeQueries.ClosestPoint(Shape, position);
    }

    /// <summary>Casts a ray against this collider alone, ignoring layers and the trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        EnsureShape();
        hit = default;
        if (!ShapeQueries.Raycast(Shape, ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * t, n, t, this);
        return true;
    }

    /// <summary>Recomputes the world shape when the transform or the shape settings changed since last time.</summary>
    internal void EnsureShape()
    {
        int v = Transform.Version;
        if (v == ShapeVersion && !SettingsChanged()) return;
        ShapeVersion = v;
        Shape = BuildShape();
        GridStale = true;
        // A moved transform may have been reparented under (or away from) a rigid body.
        if (Registered) World.Physics.Rebind(this);
    }

    /// <summary>True when a shape setting differs from the one the current world shape was built from.</summary>
    internal abstract bool SettingsChanged();

    internal abstract WorldShape BuildShape();

}
