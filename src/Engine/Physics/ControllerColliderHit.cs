using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>What a character controller ran into during a move.</summary>
public readonly struct ControllerColliderHit
{
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;

    /// <summary>Where the capsule touched, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there, pointing at the controller.</summary>
    public Vector3 Normal { get; }

    /// <summary>The direction the controller was moving when it hit.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the controller still meant to go when it hit.</summary>
    public float MoveLength { get; }
}
