using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;

namespace Velmora.Bench.Physics;

/// <summary>
/// A tower of ten crates simulated for 60 s of game time. The run fails when the tower falls or
/// drifts, so a fast but wrong solver cannot pass.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StackBench
{
    private World _world = null!;
    private readonly List<GameObject> _boxes = new();

    [IterationSetup]
    public void Setup()
    {
        _world = BenchWorld.Create();
        _boxes.Clear();
        BenchWorld.Floor(_world, 40f);
        for (int i = 0; i < 10; i++)
        {
            var go = BenchWorld.Box(_world, new Vector3(0, 0.5f + i * 1.0f, 0), Vector3.One);
            BenchWorld.Dynamic(go);
            _boxes.Add(go);
        }
    }

    [Benchmark]
    public void TenBoxStackFor60Seconds()
    {
        BenchWorld.Run(_world, 60f);
        var top = _boxes[^1].Transform.Position;
        if (top.Y < 9.3f || MathF.Abs(top.X) > 0.2f || MathF.Abs(top.Z) > 0.2f)
            throw new InvalidOperationException($"the stack fell: top box at {top}");
    }
}
