/*
 * Builds a small headless world in code for navigation tests. The constructor wires World to an
 * in-memory log, an in-memory preference store and a fake platform. A test places blocks, surfaces
 * and agents, moves time on with Frames or Seconds, and reads Mesh or calls Path. None of the
 * helpers builds the mesh itself, and Mesh throws while Nav has none.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Navigation;

/// <summary>A headless world with builders for floors, walls, stairs and agents.</summary>
internal sealed class NavScene
{
    public const float Frame = 1f / 60f;

    public NavScene()
    {
        Log = PlatformLog.Memory();
        World = new World(Log, new MemoryPrefStore(), new FakePlatform());
    }

    public World World { get; }
    public PlatformLog Log { get; }
    public NavMeshService Nav => NavMeshService.Of(World);
    public NavMeshData Mesh => Nav.Mesh ?? throw new InvalidOperationException("no navigation mesh");

    /// <summary>An axis-aligned static box by its lowest corner and its size.</summary>
    public GameObject Block(string name, Vector3 min, Vector3 size, Quaternion? rotation = null)
    {
        var go = World.CreateObject(name);
        // Position is the box's centre: Ground(0, 0, 10, 10) passes min (0, -1, 0) and size (10,
        // 1, 10), which gives (5, -0.5, 5). A rotation turns the box about that centre, so min
        // then generally stops being a corner.
        go.Transform.Position = min + size * 0.5f;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A ground slab whose top is at y = 0 from (x0, z0) to (x1, z1).</summary>
    public GameObject Ground(float x0, float z0, float x1, float z1) =>
        Block("Ground", new Vector3(x0, -1f, z0), new Vector3(x1 - x0, 1f, z1 - z0));

    public NavMeshSurface Surface(Action<NavMeshSurface>? configure = null)
    {
        var go = World.CreateObject("Navigation");
        var s = go.AddComponent<NavMeshSurface>();
        configure?.Invoke(s);
        return s;
    }

    public NavMeshAgent Agent(string name, Vector3 position, float speed = 3.5f)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Frame);
    }

    /// <summary>
    /// Rounds up, so 0.02 s is 1.2 frames and runs 2.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Frame));

    public static NavMeshPath Path(NavMeshData mesh, Vector3 from, Vector3 to)
    {
        var p = new NavMeshPath();
        mesh.CalculatePath(from, to, p);
        return p;
    }

    /// <summary>
    /// Drops Y, so a difference in height doesn't count.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
