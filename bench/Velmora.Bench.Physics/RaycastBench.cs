using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Bench.Physics;

/// <summary>
/// 200 ray casts (one frame of sight checks) against a field of static boxes: the cost should grow
/// with the boxes near the rays, not with every box in the world.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RaycastBench
{
    private const int Rays = 200;
    private World _world = null!;
    private readonly Vector3[] _origins = new Vector3[Rays];
    private readonly Vector3[] _directions = new Vector3[Rays];

    /// <summary>Static boxes in the field.</summary>
    [Params(1000, 5000, 20000)]
    public int Boxes;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchWorld.Create();
        var random = new Random(5);
        // A town-like density: boxes spread so that the field grows with their count.
        float half = MathF.Sqrt(Boxes) * 4f;
        for (int i = 0; i < Boxes; i++)
        {
            var p = new Vector3(Next(random, -half, half), Next(random, 0f, 6f), Next(random, -half, half));
            var size = new Vector3(Next(random, 0.5f, 4f), Next(random, 0.5f, 6f), Next(random, 0.5f, 4f));
            BenchWorld.Box(_world, p, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(random, 0f, 3f)));
        }
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(Next(random, -half, half), Next(random, 0.5f, 3f), Next(random, -half, half));
            var d = new Vector3(Next(random, -1f, 1f), Next(random, -0.2f, 0.2f), Next(random, -1f, 1f));
            _directions[i] = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitX;
        }
        _world.Step(BenchWorld.Step);
    }

    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    /// <summary>Sight-line length: a guard looks about 60 m.</summary>
    [Benchmark]
    public int Raycast200()
    {
        int hits = 0;
        var physics = _world.Physics;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(_origins[i], _directions[i], out _, 60f)) hits++;
        return hits;
    }
}
