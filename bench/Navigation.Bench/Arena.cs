/*
 * Builds a seeded yard in its constructor and leaves it ready for a caller to step through World.
 * The order matters: boxes first, then the navigation surface, then agents placed on the resulting
 * mesh, and last the Chase component and one step to get under way. From then on Chase, updated by
 * the world, sends the agents after a target it computes from the game time.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;

namespace Velmora.Bench.Navigation;

/// <summary>
/// A walled 100 × 100 m yard with 60 crates and cover walls, and <see cref="AgentCount"/> agents
/// that all chase one target walking a circle round the yard, each told the target's position every
/// frame (as melee fighters are) — the combat case: many destinations, most of them moving.
/// </summary>
internal sealed class Arena
{
    public const float Size = 100f;
    public const int AgentCount = 50;

    public World World { get; }
    public List<NavMeshAgent> Agents { get; } = new();

    public Arena()
    {
        World = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
        var rng = new Random(9);
        Box(new Vector3(0, -1, 0), new Vector3(Size, 1, Size));
        Box(new Vector3(0, 0, 0), new Vector3(Size, 4, 1));
        Box(new Vector3(0, 0, Size - 1), new Vector3(Size, 4, 1));
        Box(new Vector3(0, 0, 0), new Vector3(1, 4, Size));
        Box(new Vector3(Size - 1, 0, 0), new Vector3(1, 4, Size));
        for (int i = 0; i < 60; i++)
        {
            bool wall = i % 4 == 0;
            var size = wall ? new Vector3(6, 2, 0.5f) : new Vector3(1.5f, 1.5f, 1.5f);
            // The near corner falls between 5 and 90 m, so even a 6 m cover wall ends before 96 m,
            // clear of the boundary wall at 99 m.
            Box(new Vector3(5 + (float)rng.NextDouble() * (Size - 15), 0, 5 + (float)rng.NextDouble() * (Size - 15)), size);
        }
        World.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        // The mesh is read straight after the surface is added, so a box created later would be
        // missing from it.
        var mesh = NavMeshService.Of(World).Mesh!;
        while (Agents.Count < AgentCount)
        {
            var p = new Vector3(3 + (float)rng.NextDouble() * (Size - 6), 0, 3 + (float)rng.NextDouble() * (Size - 6));
            // A point with no mesh within 0.3 m, such as one inside a crate, is thrown away and
            // another drawn, until 50 agents stand.
            if (!mesh.SamplePosition(p, out var hit, 0.3f)) continue;
            var go = World.CreateObject($"Agent {Agents.Count}");
            go.Transform.Position = hit.position;
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 5f;
            a.acceleration = 60f;
            a.radius = 0.4f;
            a.stoppingDistance = 2f;
            Agents.Add(a);
        }
        World.CreateObject("Chase").AddComponent<Chase>().Arena = this;
        World.Step(1f / 60f);
    }

    private void Box(Vector3 min, Vector3 size)
    {
        var go = World.CreateObject("Box");
        // Callers pass the lowest corner, while the transform holds the centre: the ground's
        // corner y of -1 and height 1 give a centre at -0.5 and a top at 0.
        go.Transform.Position = min + size * 0.5f;
        go.AddComponent<BoxCollider>().size = size;
    }

    internal sealed class Chase : Component
    {
        public Arena? Arena;

        protected override void Update()
        {
            if (Arena is null) return;
            // 0.1 radians a second on a 35 m circle is 3.5 m/s, slower than the agents' 5 m/s, so
            // they can catch up; a lap takes about 63 s.
            float t = (float)Time.TimeAsDouble * 0.1f;
            var target = new Vector3(Size / 2 + MathF.Cos(t) * 35f, 0, Size / 2 + MathF.Sin(t) * 35f);
            foreach (var a in Arena.Agents) a.SetDestination(target);
        }
    }
}
