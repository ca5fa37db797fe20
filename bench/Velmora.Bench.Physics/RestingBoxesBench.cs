using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;

namespace Velmora.Bench.Physics;

/// <summary>300 crates that have come to rest on a floor: a step should cost next to nothing once they sleep.</summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class RestingBoxesBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchWorld.Create();
        BenchWorld.Floor(_world, 200f);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3((i % 20) * 2f - 20f, 0.5f, (i / 20) * 2f - 15f);
            BenchWorld.Dynamic(BenchWorld.Box(_world, p, Vector3.One));
        }
        BenchWorld.Run(_world, 10f);
    }

    [Benchmark]
    public void StepWith300RestingBoxes() => _world.Step(BenchWorld.Step);
}
