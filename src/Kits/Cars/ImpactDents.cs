using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Cars;

/// <summary>
/// On a rigid body (a car): every blow harder than <see cref="minSpeed"/> dents the
/// <see cref="MeshDeformer"/>s beneath at the point of contact, inwards, deeper the harder the blow.
/// </summary>
public sealed class ImpactDents : Component
{
    /// <summary>Blows slower than this (m/s, along the contact normal) leave no dent.</summary>
    public float minSpeed = 3f;

    /// <summary>Dent depth per m/s of blow, metres.</summary>
    public float depthPerSpeed = 0.012f;

    private MeshDeformer[] _parts = [];

    protected override void Start() => _parts = GameObject.GetComponentsInChildren<MeshDeformer>(includeInactive: true).ToArray();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var c = collision.GetContact(0);
        float blow = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, c.Normal));
        if (blow < minSpeed) return;
        Dent(c.Point, blow);
    }

    /// <summary>Dents every part at a world point as a blow of <paramref name="speed"/> m/s would.</summary>
    public void Dent(Vector3 point, float speed)
    {
        var body = GetComponent<Rigidbody>();
        var centre = body?.WorldCenterOfMass ?? Transform.Position + Vector3.UnitY * 0.6f;
        var inward = centre - point;
        if (inward.LengthSquared() < 1e-6f) return;
        inward = Vector3.Normalize(inward) * MathF.Min(speed * depthPerSpeed, 0.4f);
        foreach (var part in _parts)
            if (!part.IsDestroyed) part.Deform(point, inward);
    }
}
