using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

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

    /// <summary>Sliding resistance, 0 = ice. A body with several colliders uses its first solid one's.</summary>
    public float friction = 0.6f;

    /// <summary>How much of the approach speed comes back, 0 = none, 1 = fully elastic.</summary>
    public float bounciness = 0f;

    internal int Id;
    internal bool Registered;
    internal Rigidbody? Body;
    internal int ListIndex = -1;
    /// <summary>Trigger and touch pairs this collider is part of, so leaving the world only searches when needed.</summary>
    internal int PairCount;
    internal int QueryStamp;

    /// <summary>The solver shapes built for this collider, in the frame of the solver body carrying them.</summary>
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The solver body of a collider without a rigid body (static level geometry, a character controller).</summary>
    internal JRigidBody? OwnBody;
    /// <summary>The rigid body the shapes were built on; null when built on <see cref="OwnBody"/>, or not built.</summary>
    internal Rigidbody? BuiltOn;
    internal bool Built;
    internal int BuiltVersion = -1;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal bool BuiltTrigger;

    private PhysicsWorld Physics => World.Physics;

    /// <summary>The rigid body this collider moves with (on its object or the nearest parent), or null when static.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!Registered) return null;
            Physics.EnsureBindings();
            return Body;
        }
    }

    /// <summary>Lowest corner of the world-space box around the collider.</summary>
    public Vector3 BoundsMin { get { Bounds(out var min, out _); return min; } }

    /// <summary>Highest corner of the world-space box around the collider.</summary>
    public Vector3 BoundsMax { get { Bounds(out _, out var max); return max; } }

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => Physics.ClosestPoint(this, position);

    /// <summary>Casts a ray against this collider alone, ignoring layers and the trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Physics.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hit);

    private void Bounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (!Registered) return;
        Physics.EnsureBindings();
        bool first = true;
        foreach (var s in Shapes)
        {
            s.CalculateBoundingBox(s.RigidBody.Orientation, s.RigidBody.Position, out JBoundingBox box);
            var bmin = box.Min.ToV();
            var bmax = box.Max.ToV();
            min = first ? bmin : Vector3.Min(min, bmin);
            max = first ? bmax : Vector3.Max(max, bmax);
            first = false;
        }
    }

    /// <summary>True when a shape setting differs from the one the current shapes were built from.</summary>
    internal abstract bool SettingsChanged();

    /// <summary>
    /// Builds the solver shapes for the current settings. <paramref name="scale"/> is the object's
    /// lossy scale; <paramref name="offset"/> and <paramref name="rotation"/> place the object's
    /// unscaled frame in the frame of the solver body that will carry the shapes.
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>A shape placed at <paramref name="offset"/> turned by <paramref name="rotation"/> in the carrying body's frame.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-7f;
        if (!turned && offset.LengthSquared() < 1e-14f) return shape;
        var m = JMatrix.CreateFromQuaternion(rotation.ToJ());
        var t = offset.ToJ();
        return new TransformedShape(shape, t, m);
    }
}
