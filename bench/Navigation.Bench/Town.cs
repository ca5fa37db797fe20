using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;

namespace Velmora.Bench.Navigation;

/// <summary>
/// A 400 × 400 m town built in code: a ground slab, 300 buildings and walls of random size on a
/// seeded street grid, a dozen two-storey houses with a ramp up to a walkable roof, and
/// <see cref="AgentCount"/> agents that each get a new destination once a second.
/// </summary>
internal sealed class Town
{
    public const float Size = 400f;
    public const int Buildings = 300;
    public const int AgentCount = 50;

    public World World { get; }
    public NavMeshSurface Surface { get; }
    public List<NavMeshAgent> Agents { get; } = new();

    public Town(bool withAgents)
    {
        World = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
        var rng = new Random(7);
        Box("Ground", new Vector3(0, -1, 0), new Vector3(Size, 1, Size));
        for (int i = 0; i < Buildings; i++)
        {
            float w = 4f + (float)rng.NextDouble() * 16f, d = 4f + (float)rng.NextDouble() * 16f, h = 3f + (float)rng.NextDouble() * 12f;
            float x = 5f + (float)rng.NextDouble() * (Size - 10f - w), z = 5f + (float)rng.NextDouble() * (Size - 10f - d);
            float yaw = i % 5 == 0 ? (float)rng.NextDouble() * MathF.PI : 0f;
            Box($"Building {i}", new Vector3(x, 0, z), new Vector3(w, h, d), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        }
        for (int i = 0; i < 12; i++)
        {
            // A house 3 m tall with a ramp to its flat roof.
            float x = 20f + i * 30f, z = 380f;
            Box($"House {i}", new Vector3(x, 0, z), new Vector3(10, 3, 8));
            float len = 8f, angle = MathF.Atan2(3f, len);
            var ramp = World.CreateObject($"Ramp {i}");
            ramp.Transform.Position = new Vector3(x + 5f, 1.5f - 0.1f, z - len * 0.5f);
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
            ramp.AddComponent<BoxCollider>().size = new Vector3(2.5f, 0.2f, len / MathF.Cos(angle) + 0.4f);
        }
        Surface = World.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        if (!withAgents) return;
        var mesh = NavMeshService.Of(World).Mesh!;
        var starts = new Random(11);
        while (Agents.Count < AgentCount)
        {
            var p = new Vector3((float)starts.NextDouble() * Size, 0, (float)starts.NextDouble() * Size);
            if (!mesh.SamplePosition(p, out var hit, 0.3f)) continue;
            var go = World.CreateObject($"Agent {Agents.Count}");
            go.Transform.Position = hit.position;
            var a = go.AddComponent<NavMeshAgent>();
            a.speed = 5f;
            a.acceleration = 60f;
            a.radius = 0.4f;
            Agents.Add(a);
        }
        World.CreateObject("Driver").AddComponent<Driver>().Town = this;
        World.Step(1f / 60f);
    }

    private void Box(string name, Vector3 min, Vector3 size, Quaternion? rotation = null)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = min + size * 0.5f;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>Gives each agent a new destination once a second, the agents spread evenly over the second.</summary>
    internal sealed class Driver : Component
    {
        public Town? Town;
        private readonly Random _rng = new(3);
        private int _frame;

        protected override void Update()
        {
            if (Town is null) return;
            int n = Town.Agents.Count;
            for (int i = 0; i < n; i++)
            {
                if ((i * 60 / n) != _frame % 60) continue;
                var a = Town.Agents[i];
                var p = a.Transform.Position;
                // A destination 30–120 m away, the distances a chase or a patrol covers.
                float ang = (float)(_rng.NextDouble() * Math.Tau), dist = 30f + (float)_rng.NextDouble() * 90f;
                var t = new Vector3(Math.Clamp(p.X + MathF.Cos(ang) * dist, 2, Size - 2), 0, Math.Clamp(p.Z + MathF.Sin(ang) * dist, 2, Size - 2));
                a.SetDestination(t);
            }
            _frame++;
        }
    }
}
