using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;

namespace Velmora.Bench.Physics;

/// <summary>A headless world and the builders the benchmarks share.</summary>
internal static class BenchWorld
{
    /// <summary>One physics step per frame: the frame length equals the fixed step.</summary>
    public const float Step = 0.02f;

    public static World Create() => new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    public static GameObject Box(World world, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var go = world.CreateObject("Box");
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static Rigidbody Dynamic(GameObject go, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor(World world, float size) =>
        Box(world, new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));

    /// <summary>Seconds of game time, one physics step per frame.</summary>
    public static void Run(World world, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Step);
        for (int i = 0; i < frames; i++) world.Step(Step);
    }
}
