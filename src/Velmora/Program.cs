using Velmora;
using Velmora.Backend;
using Velmora.Engine.Content;
using Velmora.Engine.Hosting;
using Velmora.Game.State;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"velmora: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

string contentDir;
try { contentDir = GameBootstrap.FindContentDirectory(); }
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine($"velmora: {e.Message}");
    return 1;
}

if (options.CheckContent) return ContentCheck.Run(contentDir);

if (options.Benchmark)
{
    if (!options.Headless && !RaylibBackend.DisplayAvailable)
    {
        Console.Error.WriteLine("velmora: no display for the benchmark window (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run or add --headless");
        return 2;
    }
    return Velmora.Benchmark.BenchmarkRunner.Run(new Velmora.Benchmark.BenchmarkOptions(options.Headless, (int)(options.Frames ?? 600), options.Report, options.Scene));
}

if (!options.Headless && !RaylibBackend.DisplayAvailable)
{
    Console.Error.WriteLine("velmora: no display (DISPLAY and WAYLAND_DISPLAY are unset). Run it on a desktop, under xvfb-run, or with --headless.");
    return 2;
}

var dataDir = options.DataDirectory ?? HostOptions.DefaultDataDirectory();
InputScript? script = null;
try
{
    if (options.Script is not null) script = InputScript.Load(options.Script);
}
catch (Exception e) when (e is FormatException or IOException)
{
    Console.Error.WriteLine($"velmora: {e.Message}");
    return 2;
}

using var host = new GameHost(GameBootstrap.Options(contentDir, dataDir, options.Scene, options.Prefs, options.Offline));
try
{
    host.Boot();
}
catch (ArgumentException e)
{
    // A bad --scene or --pref is a usage error, like a bad option.
    Console.Error.WriteLine($"velmora: {e.Message}");
    return 2;
}
catch (Exception e) when (e is ContentException or FormatException or InvalidOperationException)
{
    Console.Error.WriteLine($"velmora: {e.Message}");
    return 1;
}

bool Done() =>
    host.QuitRequested
    || (options.Seconds is { } s && host.PlaySeconds >= s - 1e-9)
    || (options.Frames is { } f && host.Frames >= f);

int exitCode = 0;
try
{
    if (options.Headless)
    {
        if (options.Screenshot is not null) Console.Error.WriteLine("velmora: --screenshot needs a window; ignored with --headless");
        const float step = 1f / 60f;
        while (!Done())
        {
            script?.RunDue(host, host.PlaySeconds, path => host.Log.Line($"screenshot skipped (headless): {path}"));
            host.Frame(step);
        }
    }
    else
    {
        using var backend = new RaylibBackend(host.World, new BackendOptions(Msaa: options.Msaa, FontDirectory: Path.Combine(contentDir, "fonts")));
        backend.ScreenshotDirectory = dataDir;
        backend.Open();
        string? pendingShot = null;
        while (!backend.ShouldClose && !Done())
        {
            float dt = backend.PollInput();
            script?.RunDue(host, host.PlaySeconds, path => pendingShot = Path.GetFullPath(path));
            host.Frame(dt);
            string? shot = pendingShot;
            pendingShot = null;
            if (Done() && options.Screenshot is not null) shot = options.Screenshot;
            backend.Render(shot);
            if (shot is not null) host.Log.Line($"screenshot written: {shot}");
        }
    }
}
catch (InvalidOperationException e) when (script is not null && e.Message.StartsWith(script.Source, StringComparison.Ordinal))
{
    Console.Error.WriteLine($"velmora: {e.Message}");
    exitCode = 2;
}
catch (ContentException e)
{
    // A scene that fails to build mid-game; the content check catches these before release.
    Console.Error.WriteLine($"velmora: {e.Message}");
    exitCode = 1;
}

if (options.Report is not null)
{
    Directory.CreateDirectory(Path.GetDirectoryName(options.Report)!);
    File.WriteAllText(options.Report, host.ReportJson());
}
if (host.World.Errors.Count > 0 && exitCode == 0)
    Console.Error.WriteLine($"velmora: {host.World.Errors.Count} error(s) in game code; see the log");
return exitCode;
