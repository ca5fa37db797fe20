using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Kits.Cars;

namespace Velmora.Bench.Cars;

/// <summary>
/// One 60 Hz frame of a world where cars drive circles on a floor among 2,000 static blocks: the
/// cost of the car controllers (four wheel rays each, tyres, gearbox) on top of the solver.
/// "Bodies only" is the same world with the controllers switched off (the cars slide on their
/// boxes), so the difference is what driving costs.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CarFleetBench
{
    private World _world = null!;

    /// <summary>Cars in the world.</summary>
    [Params(1, 25)]
    public int Cars;

    /// <summary>Controllers on (driving) or off (bodies only).</summary>
    [Params(true, false)]
    public bool Driving;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
        var floor = _world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
        var random = new Random(9);
        for (int i = 0; i < 2000; i++)
        {
            var block = _world.CreateObject("Block");
            block.Transform.Position = new Vector3(Next(random, -600f, 600f), 3f, Next(random, -600f, 600f));
            block.AddComponent<BoxCollider>().size = new Vector3(Next(random, 4f, 12f), 6f, Next(random, 4f, 12f));
        }
        for (int i = 0; i < Cars; i++)
        {
            var car = _world.CreateObject("Car" + i);
            // A grid 40 m apart, in the open middle of the field.
            car.Transform.Position = new Vector3((i % 5) * 40f - 80f, 0f, (i / 5) * 40f - 80f);
            car.AddComponent<CarHandling>();
            var rb = car.AddComponent<Rigidbody>();
            var box = car.AddComponent<BoxCollider>();
            box.center = new Vector3(0f, 0.8f, 0f);
            box.size = new Vector3(1.8f, 0.9f, 4.4f);
            var c = car.AddComponent<CarController>();
            c.gasInput = 0.3f;
            c.steerInput = 0.6f;
            c.Enabled = Driving;
            rb.mass = 1300f;
        }
        // Under way before measuring: up to speed and turning.
        for (int i = 0; i < 300; i++) _world.Step(1f / 60f);
    }

    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
