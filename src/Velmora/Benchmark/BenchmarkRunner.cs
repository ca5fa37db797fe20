/*
 * Times benchmark scenes, prints the results, optionally writes them as JSON and turns missed
 * targets or world errors into an exit status. Run picks the scenes; each builds its world and
 * goes either to RunHeadless or through OpenWindow, TurnAbout and Report. TurnAbout records the
 * game's clock frame by frame and lets the bare loop replay the same indices, so a game block has
 * to come before the matching bare block. The town also runs Toggled after that comparison, to
 * price single features against the same world without them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velmora.Backend;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Benchmark;

/// <summary>
/// Runs the benchmark scenes: the stress city and the town block. Windowed: the game's renderer
/// for N frames and, in the same window, a bare raylib loop drawing the same thing, turn about,
/// and their ratio — the engine's overhead. Headless: the engine's own per-frame cost (world
/// step, layout, draw-list and batch upkeep).
/// </summary>
public static class BenchmarkRunner
{
    /// <summary>
    /// Frames run before any sample is kept. They still take indices 0 to 59 in the clock and
    /// recording slots, so measured frames start at index 60.
    /// </summary>
    private const int WarmupFrames = 60;

    /// <summary>Frames each loop runs before the other takes its turn.</summary>
    private const int BlockFrames = 100;

    /// <summary>Stress city: game frame time over bare-loop frame time that the engine must stay under.</summary>
    public const double StressRatioTarget = 1.25;

    /// <summary>Town block: the same, tighter.</summary>
    public const double TownRatioTarget = 1.15;

    /// <summary>Median game frame time that must fit a 60 Hz frame.</summary>
    public const double MedianTargetMs = 16.7;

    /// <summary>Town block: 95th percentile game frame time.</summary>
    public const double TownP95TargetMs = 25;

    /// <summary>The scenes <c>--scene</c> can pick; without it both run.</summary>
    public static readonly string[] SceneNames = ["stress", "town"];

    /// <summary>Whether a <c>--scene</c> name is one of the built-in benchmark scenes rather than a content scene.</summary>
    public static bool IsBuiltIn(string scene) => SceneNames.Contains(scene.ToLowerInvariant());

    /// <summary>
    /// Returns 0 when all is well, 1 when a scene missed a target or logged errors, and 2 for an
    /// unknown scene name. Scene names are matched without regard to case.
    /// </summary>
    public static int Run(BenchmarkOptions options)
    {
        // Fewer than 10 frames are raised to 10, so the divisions by the frame count further down
        // never meet zero.
        int frames = Math.Max(10, options.Frames);
        var which = options.Scene?.ToLowerInvariant();
        if (which is not null && !SceneNames.Contains(which))
        {
            Console.Error.WriteLine($"velmora: --scene with --benchmark takes {string.Join(" or ", SceneNames)}, got '{options.Scene}'");
            return 2;
        }
        int status = 0;
        // The scenes return 0 or 1, so OR keeps a failure from the first scene even when the
        // second succeeds.
        if (which is null or "stress") status |= RunStress(options, frames, options.OutputJson);
        if (which is null or "town")
        {
            // Both scenes write reports: the town's goes beside the stress one.
            var json = which is null && options.OutputJson is { } j ? Path.ChangeExtension(Path.GetFullPath(j), null) + "-town.json" : options.OutputJson;
            status |= RunTown(options, frames, json);
        }
        return status;
    }

    // --- the stress city --------------------------------------------------------------------

    private static int RunStress(BenchmarkOptions options, int frames, string? json)
    {
        var scene = StressScene.Build();
        Console.WriteLine($"benchmark stress: {scene.StaticRenderers} static blocks, {scene.MoverList.Count} moving objects, {scene.Hud.texts.Count} live texts, {frames} frames after {WarmupFrames} warm-up");
        if (options.Headless) return RunHeadless(scene.World, frames, json);

        // The window stays open until Report has finished, since Report reads batch and camera
        // figures from the backend.
        using var backend = OpenWindow(scene.World);
        // The bare loop is passed as a factory because it can only be built after the game's
        // warm-up has created the batches.
        var run = TurnAbout(scene.World, backend, frames, () => new BareLoop(backend, scene), null, Shots(json));
        return Report(scene.World, backend, run, frames, json, StressRatioTarget, null, new Dictionary<string, object>());
    }

    // --- the town block ---------------------------------------------------------------------

    private static int RunTown(BenchmarkOptions options, int frames, string? json)
    {
        var scene = TownScene.Build();
        // Upper bound on live particles, summed over the emitter spots; the measured average is
        // reported beside it.
        int capacity = scene.ParticleEmitterSpots.Sum(s => s.Particles);
        Console.WriteLine($"benchmark town: {scene.StaticRenderers} static boxes, {TownScene.People} people, {TownScene.Cars} cars, " +
            $"{scene.PointLights.Count} point lights, a {TownScene.MinimapSize}x{TownScene.MinimapSize} minimap, {frames} frames after {WarmupFrames} warm-up");
        Console.WriteLine($"particles: {scene.Emitters.Count} looping emitters of the game's presets holding up to {capacity} ({TownScene.LiveParticles} aimed for)");
        // Leaves before any shadow setting is changed or any window opened.
        if (options.Headless) return RunHeadless(scene.World, frames, json);

        var world = scene.World;
        // The ratio compares like with like: the bare loop draws no shadow map.
        world.Render.Shadows = ShadowQuality.Off;
        using var backend = OpenWindow(world);
        // Declared after the backend so that it is disposed first, while the window its GPU
        // resources belong to is still open.
        using var bare = new TownBareLoop(scene);
        long liveParticles = 0, measured = 0;
        var run = TurnAbout(world, backend, frames, () =>
        {
            bare.Attach(backend);
            return bare;
        }, i =>
        {
            // Warm-up frames are recorded too, because the bare loop replays them in its own
            // warm-up. Only measured frames enter the particle average.
            bare.Record(i);
            if (i < WarmupFrames) return;
            foreach (var e in scene.Emitters) liveParticles += e.particleCount;
            measured++;
        }, Shots(json));
        // Mean over measured frames: 600 frames with 1,200,000 particles counted in total give
        // 2000.
        double particles = liveParticles / (double)Math.Max(1, measured);
        // Read before the toggle blocks below render further frames, so the figures belong to the
        // comparison run.
        var skins = backend.Scene.SkinStats;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"live particles: {particles:0.#} a measured frame on average; skins: {skins.Draws} draws placing {skins.Parts} parts in the last frame"));

        // What the shadow map and the point lights add to the frame, game loop only, off and on in turn.
        var shadow = Toggled(world, backend, on => world.Render.Shadows = on ? ShadowQuality.Low : ShadowQuality.Off);
        // Toggled leaves its feature off. Lamps, minimap and emitters are therefore switched back
        // on after their turn, so each later test runs against the full scene; shadows stay off,
        // as they were in the comparison.
        var lamps = Toggled(world, backend, on =>
        {
            foreach (var l in scene.PointLights) l.Enabled = on;
        });
        foreach (var l in scene.PointLights) l.Enabled = true;
        var minimap = Toggled(world, backend, on => scene.Minimap.Enabled = on);
        scene.Minimap.Enabled = true;
        var effects = Toggled(world, backend, on =>
        {
            foreach (var e in scene.Emitters) e.Enabled = on;
        });
        foreach (var e in scene.Emitters) e.Enabled = true;
        // Tells whether the automatic setting would give this GPU a shadow map at all; a size of
        // zero means it would not.
        bool autoOn = backend.Scene.ShadowMapSize(ShadowQuality.Auto) > 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"shadow map (low, 1024): {shadow} (budget {SceneRenderer.AutoShadowBudget * 100:0}%); 'auto' is {(autoOn ? "on" : "off")} on '{backend.GpuRenderer}'"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene.PointLights.Count} point lights: {lamps}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minimap camera: {minimap}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"particles: {effects}"));

        // The frame times in run were taken before the toggles, so those blocks do not affect the
        // ratio or the targets.
        return Report(world, backend, run, frames, json, TownRatioTarget, TownP95TargetMs, new Dictionary<string, object>
        {
            ["staticBoxes"] = scene.StaticRenderers,
            ["people"] = TownScene.People,
            ["cars"] = TownScene.Cars,
            ["pointLights"] = scene.PointLights.Count,
            ["particles"] = Math.Round(particles, 1),
            ["particleCapacity"] = capacity,
            ["skinDraws"] = skins.Draws,
            ["skinParts"] = skins.Parts,
            ["shadowOffMedianMs"] = Math.Round(shadow.Off.MedianMs, 3),
            ["shadowLowMedianMs"] = Math.Round(shadow.On.MedianMs, 3),
            ["shadowCostShare"] = Math.Round(shadow.Cost, 4),
            ["shadowDrawCallsPerFrame"] = Math.Round(shadow.OnCalls, 1),
            ["shadowAutoOn"] = autoOn,
            ["lightsOffMedianMs"] = Math.Round(lamps.Off.MedianMs, 3),
            ["lightsOnMedianMs"] = Math.Round(lamps.On.MedianMs, 3),
            ["lightsCostShare"] = Math.Round(lamps.Cost, 4),
            ["minimapCostShare"] = Math.Round(minimap.Cost, 4),
            ["particlesCostShare"] = Math.Round(effects.Cost, 4),
            ["gpuRenderer"] = backend.GpuRenderer,
        });
    }

    /// <summary>Game frames with a feature off and on, in alternating blocks; the first frames of each block settle and are not counted.</summary>
    private static Toggle Toggled(World world, RaylibBackend backend, Action<bool> set)
    {
        // Blocks go off, on, off, on. With 100 frames each and the first 10 skipped, both lists
        // end up with 180 samples.
        var off = new List<double>();
        var on = new List<double>();
        double onCalls = 0;
        for (int block = 0; block < 4; block++)
        {
            bool enabled = block % 2 == 1;
            set(enabled);
            for (int i = 0; i < BlockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(backend.PollInput());
                backend.Render();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < 10) continue;
                (enabled ? on : off).Add(ms);
                // Draw calls are summed only for counted frames with the feature on, matching the
                // divisor used at the end.
                if (enabled) onCalls += backend.DrawCallsLastFrame;
            }
        }
        set(false);
        return new Toggle(FrameStats.Of(off), FrameStats.Of(on), onCalls / Math.Max(1, on.Count));
    }

    /// <summary>
    /// Cost compares medians: 4.00 ms without and 5.00 ms with gives 0.25, printed as 25%. It turns
    /// negative when the frames with the feature were faster.
    /// </summary>
    private readonly record struct Toggle(FrameStats Off, FrameStats On, double OnCalls)
    {
        /// <summary>The feature's share of the frame without it.</summary>
        public double Cost => On.MedianMs / Math.Max(1e-6, Off.MedianMs) - 1;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"median {On.MedianMs:0.00} ms with, {Off.MedianMs:0.00} ms without: {Cost * 100:0}% of the frame, {OnCalls:0.#} draw calls a frame with it");
    }

    // --- shared -------------------------------------------------------------------------------

    private static RaylibBackend OpenWindow(World world)
    {
        // The HUD shows the game's coin, so the window gets the game's sprites.
        var sprites = new Engine.UI.SpriteLibrary();
        // The sprites are registered before the backend is created with them. The caller owns the
        // returned backend and must dispose it.
        Game.State.GameSprites.Register(sprites);
        var backend = new RaylibBackend(world, new BackendOptions(Title: "Velmora benchmark", VSync: false, Audio: false, Sprites: sprites));
        // Vsync and the frame cap are both off, as waiting for the display would otherwise hide
        // the difference between the two loops.
        world.Platform.TargetFrameRate = -1;
        backend.Open();
        Console.WriteLine($"window {world.ScreenWidth}x{world.ScreenHeight}, msaa off, vsync off, unlimited frame rate");
        return backend;
    }

    /// <summary>With a report, the last frame of each loop is saved beside it so the two pictures can be compared.</summary>
    private static Func<string, string?> Shots(string? json) =>
        which => json is null ? null : Path.ChangeExtension(Path.GetFullPath(json), null) + $"-{which}.png";

    /// <summary>
    /// Times cover measured frames only; the call counts are averages per measured frame, and the
    /// byte count is a whole number after integer division.
    /// </summary>
    private readonly record struct WindowRun(FrameStats Game, FrameStats Bare, double GameCalls, double BareCalls, long RendererBytesPerFrame);

    /// <summary>
    /// The game loop and the bare loop, turn about in blocks after their warm-ups. The bare loop
    /// replays the game's clock, so both draw the same sequence of views, and a machine whose load
    /// drifts during the run slows both alike. <paramref name="record"/> runs after each game
    /// frame, outside the timed part.
    /// </summary>
    private static WindowRun TurnAbout(World world, RaylibBackend backend, int frames, Func<IBareLoop> makeBare, Action<int>? record, Func<string, string?> shot)
    {
        int total = WarmupFrames + frames;
        // Written by GameFrames and read by BareFrames at the same index; this is what makes the
        // bare loop show the same moments.
        var clock = new float[total];
        var frameNumbers = new long[total];
        var game = new List<double>(frames);
        var bareTimes = new List<double>(frames);
        long drawCalls = 0, bareCalls = 0, renderBytes = 0;

        void GameFrames(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                // The timed span covers input, world step and render, so the game's figure is the
                // whole frame and not just drawing.
                long t0 = Stopwatch.GetTimestamp();
                float dt = backend.PollInput();
                world.Step(dt);
                clock[i] = world.Time.Now;
                frameNumbers[i] = world.Time.FrameCount;
                // Taken after the step, so the difference counts only what Render allocates on
                // this thread.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                bool last = i == total - 1;
                backend.Render(last ? shot("game") : null);
                // The last frame may save a picture, which allocates, so it is left out; the
                // average below divides by frames - 1 for the same reason.
                if (!last && i >= WarmupFrames) renderBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Called after the time is read, so copying state for the bare loop does not count
                // against the game. It runs in warm-up as well.
                record?.Invoke(i);
                if (i < WarmupFrames) continue;
                game.Add(ms);
                drawCalls += backend.DrawCallsLastFrame;
            }
        }

        // Fills clock entries 0 to 59, which the bare warm-up below replays.
        GameFrames(0, WarmupFrames);
        // Made once the batches exist: it draws the very GPU meshes the game made.
        var bare = makeBare();
        void BareFrames(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                // Only the bare frame itself is timed, at the frame number and clock value the
                // game stored for this index.
                long t0 = Stopwatch.GetTimestamp();
                bare.Frame(i, frameNumbers[i], clock[i], i == total - 1 ? shot("bare") : null);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < WarmupFrames) continue;
                bareTimes.Add(ms);
                bareCalls += bare.DrawCalls;
            }
        }

        BareFrames(0, WarmupFrames);
        // With 250 frames the total is 310, and the blocks are 60-160, 160-260 and 260-310. The
        // game goes first in each, since the bare loop needs its recorded clock.
        for (int from = WarmupFrames; from < total; from += BlockFrames)
        {
            int to = Math.Min(total, from + BlockFrames);
            GameFrames(from, to);
            BareFrames(from, to);
        }
        return new WindowRun(FrameStats.Of(game), FrameStats.Of(bareTimes), drawCalls / (double)frames, bareCalls / (double)frames,
            renderBytes / Math.Max(1, frames - 1));
    }

    /// <summary>
    /// Checks the targets, prints the figures and writes the report. The status is 1 if a target is
    /// missed or the world logged an error.
    /// </summary>
    private static int Report(World world, RaylibBackend backend, WindowRun run, int frames, string? json, double ratioTarget, double? p95Target,
        Dictionary<string, object> extra)
    {
        var batches = backend.Scene.Batcher.Batches;
        // The floor on the divisor avoids dividing by zero. A game median of 5.0 ms over a bare
        // 4.2 ms gives 1.190, which passes the stress target of 1.25 but misses the town's 1.15.
        double ratio = run.Game.MedianMs / Math.Max(1e-6, run.Bare.MedianMs);
        double ratioP95 = run.Game.P95Ms / Math.Max(1e-6, run.Bare.P95Ms);
        bool ratioOk = ratio <= ratioTarget, medianOk = run.Game.MedianMs <= MedianTargetMs;
        // Without a p95 target, as for the stress city, this check passes.
        bool p95Ok = p95Target is not { } p || run.Game.P95Ms <= p;
        Console.WriteLine($"static batches: {batches.Count} holding {batches.Sum(b => b.MemberCount)} boxes; {world.Ui.DrawList.Count} interface items; {backend.CamerasDrawnLastFrame} cameras");
        Console.WriteLine($"game loop: {run.Game}, {run.GameCalls:0.#} draw calls a frame, renderer allocated {run.RendererBytesPerFrame} bytes a frame");
        Console.WriteLine($"bare loop: {run.Bare}, {run.BareCalls:0.#} draw calls a frame");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio game/bare: median {ratio:0.000}, p95 {ratioP95:0.000} (target <= {ratioTarget}) {(ratioOk ? "ok" : "MISSED")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game median {run.Game.MedianMs:0.00} ms (target <= {MedianTargetMs}) {(medianOk ? "ok" : "MISSED")}"));
        if (p95Target is { } target)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game p95 {run.Game.P95Ms:0.00} ms (target <= {target}) {(p95Ok ? "ok" : "MISSED")}"));
        // Errors affect the exit status but not targetsMet, so a report can say the targets were
        // met while the run returns 1.
        int errors = ReportErrors(world);
        var report = new Dictionary<string, object>
        {
            ["mode"] = "window",
            ["frames"] = frames,
            ["width"] = world.ScreenWidth,
            ["height"] = world.ScreenHeight,
            ["game"] = Json(run.Game, run.GameCalls),
            ["rendererBytesPerFrame"] = run.RendererBytesPerFrame,
            ["bare"] = Json(run.Bare, run.BareCalls),
            ["ratioMedian"] = Math.Round(ratio, 4),
            ["ratioP95"] = Math.Round(ratioP95, 4),
            ["staticBatches"] = batches.Count,
            ["targetsMet"] = ratioOk && medianOk && p95Ok,
        };
        // Scene-specific entries go in last and replace a shared entry that has the same key.
        foreach (var (k, v) in extra) report[k] = v;
        Write(json, report);
        return errors > 0 || !ratioOk || !medianOk || !p95Ok ? 1 : 0;
    }

    /// <summary>
    /// Measures the engine without a window: no input, no renderer and no bare loop, so there is no
    /// ratio and no time target. Only world errors make it return 1.
    /// </summary>
    private static int RunHeadless(World world, int frames, string? json)
    {
        var batcher = new StaticBatcher();
        var times = new List<double>(frames);
        // A fixed step advances the world equally on fast and slow machines: 660 steps, for 600
        // frames after the warm-up, simulate 11 seconds.
        const float step = 1f / 60f;
        for (int i = 0; i < WarmupFrames + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(step);
            // Runs after the step so that the batches take in what the step changed. A windowed
            // run uses the backend's own batcher instead.
            batcher.Update(world.Render);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= WarmupFrames) times.Add(ms);
        }
        var stats = FrameStats.Of(times);
        Console.WriteLine($"engine per frame (world step + layout + draw list + batches): {stats}");
        Console.WriteLine($"interface items {world.Ui.DrawList.Count}, static batches {batcher.Batches.Count} holding {batcher.Batches.Sum(b => b.MemberCount)} boxes");
        int errors = ReportErrors(world);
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

    /// <summary>
    /// Prints the world's collected errors to standard error and returns their number, which the
    /// callers turn into a failing status.
    /// </summary>
    private static int ReportErrors(World world)
    {
        foreach (var e in world.Errors) Console.Error.WriteLine(e);
        return world.Errors.Count;
    }

    /// <summary>
    /// Rounds to microseconds for the report. The draw call entry is left out when no count is
    /// given, as in a headless run.
    /// </summary>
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

    /// <summary>
    /// Does nothing without a path. Otherwise it creates a missing folder first, since WriteAllText
    /// does not, and replaces an existing report.
    /// </summary>
    private static void Write(string? path, Dictionary<string, object> report)
    {
        if (path is null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"report written: {path}");
    }
}
