/*
 * Picks by the first argument between Shots, a stopwatch pass over an ArenaRun, and
 * BenchmarkDotNet. The stopwatch pass warms up for 120 frames, times 600 more through the local
 * function Frame, then prints figures from the sorted times and the run's counters. Without a
 * backend Frame advances the fixed step; with one it takes the step from PollInput and also draws,
 * so windowed times include rendering.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using Velmora.Backend;
using Velmora.Bench.Combat;

// --shots DIR: pictures in the window (a firefight in the crowd; a wave cleared in normal play);
// --quick: a stopwatch pass (headless speed, sight rays and path requests a frame) for sizing a change;
// --window: the windowed median frame (needs a display); otherwise the BenchmarkDotNet run.
if (args.Length > 1 && args[0] == "--shots")
{
    Directory.CreateDirectory(args[1]);
    Shots.Take(args[1]);
    return 0;
}
if (args.Length > 0 && args[0] is "--quick" or "--window")
{
    bool window = args[0] == "--window";
    using var run = new ArenaRun(headless: !window);
    RaylibBackend? backend = null;
    if (window)
    {
        backend = new RaylibBackend(run.Host.World, new BackendOptions(Title: "Velmora combat benchmark", VSync: false, Audio: false,
            FontDirectory: Path.Combine(Velmora.Game.State.GameBootstrap.FindContentDirectory(), "fonts")));
        run.Host.World.Platform.TargetFrameRate = -1;
        backend.Open();
    }
    void Frame()
    {
        if (backend is null) { run.Frames(1); return; }
        float dt = backend.PollInput();
        run.Host.Frame(dt);
        backend.Render();
    }
    for (int i = 0; i < 120; i++) Frame();
    Console.WriteLine($"arena: {run.Soldiers} soldiers, {run.Brawlers} brawlers");
    const int frames = 600;
    // The counters already hold the warm-up's work, so only the differences from here are divided
    // by 600.
    long rays0 = run.SightRays, paths0 = run.PathRequests;
    var times = new List<double>(frames);
    var total = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        Frame();
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    total.Stop();
    times.Sort();
    double median = times[frames / 2], p95 = times[(int)(frames * 0.95)];
    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(inv, $"frame median {median:0.###} ms, p95 {p95:0.###} ms"));
    // 600 fixed steps are 10 simulated seconds, so a total of 0.5 s prints 20x; windowed steps
    // vary, so the ratio would not hold there.
    if (!window) Console.WriteLine(string.Create(inv, $"simulation speed: {frames / 60.0 / total.Elapsed.TotalSeconds:0}x real time (median frame: {1000.0 / 60.0 / median:0}x)"));
    Console.WriteLine(string.Create(inv, $"sight ray casts a frame: {(run.SightRays - rays0) / (double)frames:0.##}; path requests a frame: {(run.PathRequests - paths0) / (double)frames:0.##}"));
    Console.WriteLine($"still standing: {run.Soldiers} soldiers, {run.Brawlers} brawlers");
    // The backend works on the run's world, so it is disposed before the return disposes run.
    backend?.Dispose();
    return 0;
}
BenchmarkRunner.Run<ArenaBenchmarks>(args: args);
return 0;
