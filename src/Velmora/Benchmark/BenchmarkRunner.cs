using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velmora.Backend;
using Velmora.Engine.Rendering;

namespace Velmora.Benchmark;

/// <summary>
/// Runs the stress scene. Windowed: the game's renderer for N frames, then in the same window a
/// bare raylib loop drawing the same thing, and their ratio — the engine's overhead. Headless:
/// the engine's own per-frame cost (world step, layout, draw-list and batch upkeep).
/// </summary>
public static class BenchmarkRunner
{
    private const int WarmupFrames = 60;

    /// <summary>Frames each loop runs before the other takes its turn.</summary>
    private const int BlockFrames = 100;

    /// <summary>Game frame time over bare-loop frame time that the engine must stay under.</summary>
    public const double RatioTarget = 1.25;

    /// <summary>Median game frame time that must fit a 60 Hz frame.</summary>
    public const double MedianTargetMs = 16.7;

    public static int Run(BenchmarkOptions options)
    {
        int frames = Math.Max(10, options.Frames);
        var scene = StressScene.Build();
        Console.WriteLine($"benchmark: {scene.StaticRenderers} static blocks, {scene.MoverList.Count} moving objects, {scene.Hud.texts.Count} live texts, {frames} frames after {WarmupFrames} warm-up");
        return options.Headless ? RunHeadless(scene, frames, options.OutputJson) : RunWindowed(scene, frames, options.OutputJson);
    }

    private static int RunHeadless(StressScene scene, int frames, string? json)
    {
        var world = scene.World;
        var batcher = new StaticBatcher();
        var times = new List<double>(frames);
        const float step = 1f / 60f;
        for (int i = 0; i < WarmupFrames + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(step);
            batcher.Update(world.Render);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= WarmupFrames) times.Add(ms);
        }
        var stats = FrameStats.Of(times);
        Console.WriteLine($"engine per frame (world step + layout + draw list + batches): {stats}");
        Console.WriteLine($"interface items {world.Ui.DrawList.Count}, static batches {batcher.Batches.Count} holding {batcher.Batches.Sum(b => b.MemberCount)} blocks");
        int errors = ReportErrors(scene);
        Write(json, new Dictionary<string, object>
        {
            ["mode"] = "headless",
            ["frames"] = frames,
            ["engine"] = Json(stats),
            ["uiItems"] = world.Ui.DrawList.Count,
            ["staticBatches"] = batcher.Batches.Count,
        });
        return errors > 0 ? 1 : 0;
    }

    private static int RunWindowed(StressScene scene, int frames, string? json)
    {
        var world = scene.World;
        // The HUD shows the game's coin, so the window gets the game's sprites.
        var sprites = new Engine.UI.SpriteLibrary();
        Game.State.GameSprites.Register(sprites);
        using var backend = new RaylibBackend(world, new BackendOptions(Title: "Velmora benchmark", VSync: false, Audio: false, Sprites: sprites));
        world.Platform.TargetFrameRate = -1;
        backend.Open();
        Console.WriteLine($"window {world.ScreenWidth}x{world.ScreenHeight}, msaa off, vsync off, unlimited frame rate");

        // With a report, the last frame of each loop is saved beside it so the two pictures can be compared.
        string? Shot(string which) => json is null ? null : Path.ChangeExtension(Path.GetFullPath(json), null) + $"-{which}.png";
        // The bare loop replays the game's clock, so both loops draw the same sequence of views, and
        // the two alternate in blocks, so a machine whose load drifts during the run slows both alike.
        int total = WarmupFrames + frames;
        var clock = new float[total];
        var frameNumbers = new long[total];
        var game = new List<double>(frames);
        var bareTimes = new List<double>(frames);
        long drawCalls = 0, bareCalls = 0, renderBytes = 0;

        void GameFrames(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                float dt = backend.PollInput();
                world.Step(dt);
                clock[i] = world.Time.Now;
                frameNumbers[i] = world.Time.FrameCount;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                bool last = i == total - 1;
                backend.Render(last ? Shot("game") : null);
                if (!last && i >= WarmupFrames) renderBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < WarmupFrames) continue;
                game.Add(ms);
                drawCalls += backend.DrawCallsLastFrame;
            }
        }

        GameFrames(0, WarmupFrames);
        // Built once the batches exist: it draws the very GPU meshes the game made.
        var bare = new BareLoop(backend, scene);
        void BareFrames(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bare.Frame(frameNumbers[i], clock[i], i == total - 1 ? Shot("bare") : null);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < WarmupFrames) continue;
                bareTimes.Add(ms);
                bareCalls += bare.DrawCalls;
            }
        }

        BareFrames(0, WarmupFrames);
        for (int from = WarmupFrames; from < total; from += BlockFrames)
        {
            int to = Math.Min(total, from + BlockFrames);
            GameFrames(from, to);
            BareFrames(from, to);
        }
        var batches = backend.Scene.Batcher.Batches;
        var gameStats = FrameStats.Of(game);
        double gameCalls = drawCalls / (double)frames;
        var bareStats = FrameStats.Of(bareTimes);
        double bareCallsAvg = bareCalls / (double)frames;

        double ratio = gameStats.MedianMs / Math.Max(1e-6, bareStats.MedianMs);
        double ratioP95 = gameStats.P95Ms / Math.Max(1e-6, bareStats.P95Ms);
        bool ratioOk = ratio <= RatioTarget, medianOk = gameStats.MedianMs <= MedianTargetMs;
        Console.WriteLine($"static batches: {batches.Count} holding {batches.Sum(b => b.MemberCount)} blocks; {world.Ui.DrawList.Count} interface items");
        Console.WriteLine($"game loop: {gameStats}, {gameCalls:0.#} draw calls a frame, renderer allocated {renderBytes / Math.Max(1, frames - 1)} bytes a frame");
        Console.WriteLine($"bare loop: {bareStats}, {bareCallsAvg:0.#} draw calls a frame");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio game/bare: median {ratio:0.000}, p95 {ratioP95:0.000} (target <= {RatioTarget}) {(ratioOk ? "ok" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game median {gameStats.MedianMs:0.00} ms (target <= {MedianTargetMs}) {(medianOk ? "ok" : "MISSED")}"));
        int errors = ReportErrors(scene);
        Write(json, new Dictionary<string, object>
        {
            ["mode"] = "window",
            ["frames"] = frames,
            ["width"] = world.ScreenWidth,
            ["height"] = world.ScreenHeight,
            ["game"] = Json(gameStats, gameCalls),
            ["rendererBytesPerFrame"] = renderBytes / Math.Max(1, frames - 1),
            ["bare"] = Json(bareStats, bareCallsAvg),
            ["ratioMedian"] = Math.Round(ratio, 4),
            ["ratioP95"] = Math.Round(ratioP95, 4),
            ["staticBatches"] = batches.Count,
            ["targetsMet"] = ratioOk && medianOk,
        });
        return errors > 0 || !ratioOk || !medianOk ? 1 : 0;
    }

    private static int ReportErrors(StressScene scene)
    {
        foreach (var e in scene.World.Errors) Console.Error.WriteLine(e);
        return scene.World.Errors.Count;
    }

    private static Dictionary<string, object> Json(FrameStats s, double? drawCalls = null)
    {
        var d = new Dictionary<string, object>
        {
            ["medianMs"] = Math.Round(s.MedianMs, 3),
            ["p95Ms"] = Math.Round(s.P95Ms, 3),
            ["meanMs"] = Math.Round(s.MeanMs, 3),
        };
        if (drawCalls is { } c) d["drawCallsPerFrame"] = Math.Round(c, 1);
        return d;
    }

    private static void Write(string? path, Dictionary<string, object> report)
    {
        if (path is null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"report written: {path}");
    }
}
