using BenchmarkDotNet.Attributes;

namespace Velmora.Bench.Combat;

/// <summary>One second of the crowded yard (60 frames) stepped headless.</summary>
[MemoryDiagnoser, MedianColumn]
public class ArenaBenchmarks
{
    private ArenaRun? _run;

    [GlobalSetup]
    public void Setup()
    {
        _run = new ArenaRun();
        _run.Frames(120); // everyone placed and under way
    }

    [GlobalCleanup]
    public void Cleanup() => _run?.Dispose();

    [Benchmark(Description = "one simulated second (60 frames), 50 soldiers + 20 brawlers")]
    public void SimulatedSecond() => _run!.Frames(60);
}
