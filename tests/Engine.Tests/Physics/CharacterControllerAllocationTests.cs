/*
 * Measures the managed bytes a character controller allocates while moving and requires zero after
 * warm-up. Each case builds a small scene, makes 30 moves to warm up, then repeats 60 moves three
 * times from the origin and keeps the smallest reading. With a hit handler attached it also checks
 * that contacts were reported, so a zero reading cannot come from a walk that touched nothing.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class CharacterControllerAllocationTests
{
    private sealed class Bumps : Component, IControllerColliderHitHandler
    {
        public int hits;
        public void OnControllerColliderHit(ControllerColliderHit hit) => hits++;
    }

    public static TheoryData<string, bool> Moves => new()
    {
        // what the controller does each frame, with a hit handler listening
        { "walk on the floor", false },
        { "walk on the floor", true },
        { "walk into a wall", true },
        { "climb a step", true },
    };

    [Theory, MemberData(nameof(Moves))]
    public void Moving_allocates_nothing_once_warmed_up(string move, bool handler)
    {
        var scene = new PhysicsScene();
        scene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        if (move == "walk into a wall") scene.Box("Wall", new Vector3(0, 1.5f, 1.2f), new Vector3(6, 3, 0.4f));
        if (move == "climb a step") scene.Box("Step", new Vector3(0, 0.15f, 1.5f), new Vector3(6, 0.3f, 1f));
        var go = scene.World.CreateObject("Walker");
        var cc = go.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1f, 0);
        var bumps = handler ? go.AddComponent<Bumps>() : null;
        scene.Frames(2);
        // One move goes 2.5 / 60 = 0.042 m forward, so 60 of them would cover 2.5 m, enough to
        // meet the wall or step, whose near faces are both at z = 1. The 0.05 m downward part
        // presses the walker onto the floor.
        var motion = new Vector3(0f, -0.05f, 2.5f * PhysicsScene.Frame);
        for (int i = 0; i < 30; i++) cc.Move(motion);
        // The least of three runs over the same ground, so one-off runtime work on a busy machine
        // is not counted while an allocation on every move still is.
        long bytes = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            go.Transform.Position = Vector3.Zero;
            // Comes before the first byte reading, so work set off by the jump back to the origin
            // is not counted.
            cc.Move(Vector3.Zero);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) cc.Move(motion);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(bytes == 0, $"{move}: {bytes / 60.0:0} bytes a move");
        if (bumps is not null) Assert.True(bumps.hits > 0, "the handler heard the contacts");
    }
}
