using BenchmarkDotNet.Attributes;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Bench.PrefStore;

/// <summary>
/// One typed read and one durable write on a real <c>prefs.db</c> in a temporary folder, with a
/// store of the size the game keeps (a few hundred keys).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PrefStoreBenchmarks
{
    private const int Keys = 300;

    private string _directory = "";
    private PlatformLog _log = null!;
    private SqlitePrefStore _store = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "velmora-prefbench-" + Guid.NewGuid().ToString("N"));
        _log = PlatformLog.Memory();
        _store = SqlitePrefStore.Open(_directory, _log);
        for (int i = 0; i < Keys; i++) _store.SetInt("key" + i, i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _log.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public int GetInt() => _store.GetInt("key150");

    [Benchmark]
    public void SetInt() => _store.SetInt("key151", ++_next);
}
