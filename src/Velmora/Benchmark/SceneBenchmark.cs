/*
 * Boots a game host on one scene with a throwaway data directory, times its frames and prints the
 * figures. Run checks that the scene loaded, then hands the host to one of two loops: Headless
 * times the world step and a batcher of its own, Windowed times input, step and drawing together.
 * Both run the same warm-up first and pass their samples to FrameStats. The result is 0, or 1 when
 * the scene did not load or the world has recorded errors.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Backend;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Game.State;

namespace Velmora.Benchmark;

/// <summary>
/// Measures one authored scene as the game runs it: windowed, the whole frame (input, world step,
/// drawing) with its draw calls; headless, the world step alone and how many times real time it
/// runs. Warm-up frames (scene build, first batches) are left out.
/// </summary>
public static class SceneBenchmark
{
    private const int WarmupFrames = 90;

    public static int Run(string contentDir, string scene, bool headless, int frames)
    {
        // A fresh directory for each run, so data kept by an earlier run cannot change what is
        // measured.
        var dataDir = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        try
        {
            using var host = new GameHost(GameBootstrap.Options(contentDir, dataDir, scene, offline: true, echoLog: false, headless: headless));
            host.Boot();
            // Without this check a different active scene would be measured and printed under the
            // requested name.
            if (host.World.Scenes.ActiveSceneName != scene)
            {
                Console.Error.WriteLine($"velmora: benchmark: scene '{scene}' did not load");
                return 1;
            }
            Console.WriteLine($"benchmark: scene '{scene}', {host.World.Render.Renderers.Count} renderers, {frames} frames after {WarmupFrames} warm-up");
            return headless ? Headless(host, frames) : Windowed(host, contentDir, frames);
        }
        finally
        {
            // The host is already disposed here, since its using scope ends with the try block. An
            // IOException while deleting is swallowed so that it cannot replace the benchmark's
            // result.
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Headless(GameHost host, int frames)
    {
        const float step = 1f / 60f;
        // No backend exists in this mode, so the loop drives a batcher itself to measure what
        // batching adds.
        var batcher = new StaticBatcher();
        var steps = new List<double>(frames);
        var upkeep = new List<double>(frames);
        for (int i = 0; i < WarmupFrames + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(step);
            double stepMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long t1 = Stopwatch.GetTimestamp();
            batcher.Update(host.World.Render);
            double batchMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            // Warm-up frames do the full work but leave no sample: with 300 frames the loop runs
            // 390 times and keeps i = 90 to 389.
            if (i < WarmupFrames) continue;
            steps.Add(stepMs);
            // Added frame by frame, so the percentiles are those of the combined cost and not sums
            // of two percentiles.
            upkeep.Add(stepMs + batchMs);
        }
        var s = FrameStats.Of(steps);
        var u = FrameStats.Of(upkeep);
        Console.WriteLine($"world step: {s}");
        Console.WriteLine($"world step + batch upkeep: {u}");
        // A 60 Hz frame lasts 16.67 ms, so a median step of 0.5 ms prints 33x. The floor of 1e-6
        // prevents division by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"real time factor (60 Hz frame / median step): {1000.0 / 60.0 / Math.Max(1e-6, s.MedianMs):0}x"));
        Console.WriteLine($"static batches {batcher.Batches.Count} holding {batcher.Batches.Sum(b => b.MemberCount)} renderers, {batcher.Batches.Sum(b => b.Mesh.VertexCount / 3)} triangles");
        foreach (var g in batcher.Batches.GroupBy(b => b.Material.Name).OrderByDescending(g => g.Sum(b => b.Mesh.VertexCount)).Take(6))
            Console.WriteLine($"  {g.Key}: {g.Count()} batches, {g.Sum(b => b.Mesh.VertexCount / 3)} triangles");
        return host.World.Errors.Count > 0 ? 1 : 0;
    }

    private static int Windowed(GameHost host, string contentDir, int frames)
    {
        var world = host.World;
        // VSync is off so that waiting for the display does not count as frame time.
        using var backend = new RaylibBackend(world, new BackendOptions(Title: "Velmora benchmark", VSync: false, Audio: false, FontDirectory: Path.Combine(contentDir, "fonts")));
        world.Platform.TargetFrameRate = -1;
        backend.Open();
        var times = new List<double>(frames);
        long calls = 0;
        int maxCalls = 0;
        for (int i = 0; i < WarmupFrames + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The world advances by the time PollInput returns, not by a fixed step as in
            // Headless.
            float dt = backend.PollInput();
            host.Frame(dt);
            backend.Render();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < WarmupFrames) continue;
            times.Add(ms);
            calls += backend.DrawCallsLastFrame;
            maxCalls = Math.Max(maxCalls, backend.DrawCallsLastFrame);
        }
        var stats = FrameStats.Of(times);
        var batches = backend.Scene.Batcher.Batches;
        Console.WriteLine($"window {world.ScreenWidth}x{world.ScreenHeight}, msaa off, vsync off");
        Console.WriteLine($"frame: {stats}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw calls a frame: mean {calls / (double)frames:0.#}, max {maxCalls}"));
        Console.WriteLine($"static batches {batches.Count} holding {batches.Sum(b => b.MemberCount)} renderers, {batches.Sum(b => b.Mesh.VertexCount / 3)} triangles");
        return world.Errors.Count > 0 ? 1 : 0;
    }
}
