using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Navigation;

namespace Velmora.Bench.Navigation;

/// <summary>Baking and loading the town's mesh, one path request, and one frame of 50 agents.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    private NavGeometry _geometry = null!;
    private byte[] _bake = Array.Empty<byte>();
    private NavMeshData _mesh = null!;
    private readonly NavMeshPath _path = new();
    private (Vector3 From, Vector3 To)[] _pairs = Array.Empty<(Vector3, Vector3)>();
    private int _next;
    private Town _town = null!;
    private Town _empty = null!;
    private Arena _arena = null!;
    private NavGeometry _arenaGeometry = null!;
    private long _arenaRequests, _arenaFrames;

    [GlobalSetup]
    public void Setup()
    {
        var town = new Town(withAgents: false);
        _geometry = NavGeometry.Collect(town.World);
        _mesh = NavMeshBaker.Bake(_geometry, NavMeshBuildSettings.Default);
        var ms = new MemoryStream();
        _mesh.Save(ms);
        _bake = ms.ToArray();
        _pairs = PathPairs(_mesh);
        _town = new Town(withAgents: true);
        _empty = new Town(withAgents: false);
        _arena = new Arena();
        _arenaGeometry = NavGeometry.Collect(_arena.World);
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_arenaFrames > 0)
            Console.WriteLine($"// arena: {(double)_arenaRequests / _arenaFrames:0.00} path requests per frame over {_arenaFrames} frames");
    }

    /// <summary>256 seeded start and end points on the mesh, 30–120 m apart.</summary>
    internal static (Vector3 From, Vector3 To)[] PathPairs(NavMeshData mesh)
    {
        var rng = new Random(5);
        var pairs = new List<(Vector3, Vector3)>();
        while (pairs.Count < 256)
        {
            var a = new Vector3((float)rng.NextDouble() * Town.Size, 0, (float)rng.NextDouble() * Town.Size);
            float ang = (float)(rng.NextDouble() * Math.Tau), dist = 30f + (float)rng.NextDouble() * 90f;
            var b = a + new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * dist;
            if (mesh.SamplePosition(a, out var ha, 0.3f) && mesh.SamplePosition(b, out var hb, 0.3f)) pairs.Add((ha.position, hb.position));
        }
        return pairs.ToArray();
    }

    /// <summary>Baking at load: 400 × 400 m, 300 buildings, 12 ramps, quarter-metre cells.</summary>
    [Benchmark]
    public NavMeshData Bake() => NavMeshBaker.Bake(_geometry, NavMeshBuildSettings.Default);

    /// <summary>Baking the 100 m arena at load.</summary>
    [Benchmark]
    public NavMeshData BakeArena() => NavMeshBaker.Bake(_arenaGeometry, NavMeshBuildSettings.Default);

    /// <summary>Reading the same mesh from its stored bake.</summary>
    [Benchmark]
    public NavMeshData LoadBake() => NavMeshData.Load(new MemoryStream(_bake));

    /// <summary>One path of 30–120 m through the town (a different pair each call).</summary>
    [Benchmark]
    public int PathRequest()
    {
        var (a, b) = _pairs[_next++ & 255];
        _mesh.CalculatePath(a, b, _path);
        return _path.CornerCount;
    }

    /// <summary>One 60 fps frame of the town with 50 agents walking, each re-planned once a second.</summary>
    [Benchmark]
    public void FrameWith50Agents() => _town.World.Step(1f / 60f);

    /// <summary>One frame of the 100 m arena with 50 agents chasing one moving target, told every frame.</summary>
    [Benchmark]
    public void ArenaFrameWith50Chasers()
    {
        var nav = NavMeshService.Of(_arena.World);
        long before = nav.PathRequests;
        _arena.World.Step(1f / 60f);
        _arenaRequests += nav.PathRequests - before;
        _arenaFrames++;
    }

    /// <summary>The same frame without agents, to subtract the rest of the world step.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutAgents() => _empty.World.Step(1f / 60f);
}
