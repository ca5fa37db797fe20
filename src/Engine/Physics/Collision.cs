namespace Velmora.Engine.Physics;

/// <summary>What a collision-enter hook learns about the contact.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
}
