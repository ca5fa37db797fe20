using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>What a collision-enter hook learns about the contact: the other side and where they touch.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;

    /// <summary>The other rigid body's object when there is one, else the other collider's object.</summary>
    public GameObject GameObject => (Rigidbody?.GameObject) ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>The other object's velocity minus this one's at first contact (a ball landing on the floor sees it pointing up).</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
