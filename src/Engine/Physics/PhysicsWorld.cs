using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>Colliders, rigid bodies, triggers and ray casts of the world.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }
}
