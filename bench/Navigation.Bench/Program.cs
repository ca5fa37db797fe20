/*
 * With --quick, times baking, loading and path finding once each on the town and the arena and
 * prints the results; otherwise hands the arguments to BenchmarkDotNet. The town's geometry is
 * baked, saved to memory and read back, then the arena's is baked and searched. Last, the town's
 * mesh is searched with four heuristic weights over the same pairs the benchmarks use, so the
 * lines differ only by weight.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;
using Velmora.Bench.Navigation;
using Velmora.Engine.Navigation;

if (args.Length > 0 && args[0] == "--quick")
{
    // One pass of each measurement with a stopwatch, for sizing a change; the figures to quote come from the benchmarks.
    var town = new Town(withAgents: false);
    var geometry = NavGeometry.Collect(town.World);
    var sw = Stopwatch.StartNew();
    var data = NavMeshBaker.Bake(geometry, NavMeshBuildSettings.Default);
    Console.WriteLine($"bake {sw.Elapsed.TotalMilliseconds:0} ms, {data.CellCount} cells, {data.IslandCount} islands, grid {data.Width}x{data.Depth}");
    var ms = new MemoryStream();
    data.Save(ms);
    sw.Restart();
    // Saving leaves the stream at its end, so it must be rewound before Load can read the bake.
    ms.Position = 0;
    NavMeshData.Load(ms);
    Console.WriteLine($"file {ms.Length / 1024} KiB, load {sw.Elapsed.TotalMilliseconds:0} ms");
    var arena = new Arena();
    var arenaGeometry = NavGeometry.Collect(arena.World);
    sw.Restart();
    var arenaMesh = NavMeshBaker.Bake(arenaGeometry, NavMeshBuildSettings.Default);
    Console.WriteLine($"arena bake {sw.Elapsed.TotalMilliseconds:0} ms, {arenaMesh.CellCount} cells");
    {
        var rng = new Random(1);
        var path0 = new NavMeshPath();
        var ap = new List<(System.Numerics.Vector3, System.Numerics.Vector3)>();
        while (ap.Count < 256)
        {
            var a = new System.Numerics.Vector3(2 + (float)rng.NextDouble() * 96, 0, 2 + (float)rng.NextDouble() * 96);
            var b = new System.Numerics.Vector3(2 + (float)rng.NextDouble() * 96, 0, 2 + (float)rng.NextDouble() * 96);
            if (arenaMesh.SamplePosition(a, out var ha, 0.3f) && arenaMesh.SamplePosition(b, out var hb, 0.3f)) ap.Add((ha.position, hb.position));
        }
        arenaMesh.PathHeuristicWeight = 1.5f;
        // An untimed pass over the same pairs, so that first-call costs stay out of the figure;
        // the node counter is read only after it.
        foreach (var (a, b) in ap) arenaMesh.CalculatePath(a, b, path0);
        long n0 = arenaMesh.NodesExpanded;
        sw.Restart();
        foreach (var (a, b) in ap) arenaMesh.CalculatePath(a, b, path0);
        // Milliseconds times 1e6 are nanoseconds: 5 ms over 20,000 cells prints 250 ns per cell
        // and, by whole-number division among 256 paths, 78 cells searched. Max keeps the divisor
        // from being zero.
        Console.WriteLine($"arena path {sw.Elapsed.TotalMilliseconds / ap.Count:0.000} ms, {(arenaMesh.NodesExpanded - n0) / ap.Count} cells searched, {sw.Elapsed.TotalMilliseconds * 1e6 / Math.Max(1, arenaMesh.NodesExpanded - n0):0} ns per cell");
    }
    var pairs = NavigationBenchmarks.PathPairs(data);
    var path = new NavMeshPath();
    foreach (var w in new[] { 1.001f, 1.2f, 1.5f, 2f })
    {
        data.PathHeuristicWeight = w;
        long nodes = data.NodesExpanded;
        float length = 0;
        sw.Restart();
        // One path object is refilled by each call, so its length is added up at once. The mean
        // shows whether a weight that searches fewer cells pays for it with longer paths.
        foreach (var (a, b) in pairs) { data.CalculatePath(a, b, path); length += path.Length; }
        Console.WriteLine($"weight {w}: {sw.Elapsed.TotalMilliseconds / pairs.Length:0.000} ms per path, {(data.NodesExpanded - nodes) / pairs.Length} cells searched, {sw.Elapsed.TotalMilliseconds * 1e6 / Math.Max(1, data.NodesExpanded - nodes):0} ns per cell, mean length {length / pairs.Length:0.0} m");
    }
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(NavigationBenchmarks).Assembly).Run(args);
