/*
 * Turns the command line into one run of the program and ends with its exit code. Options are
 * parsed first, then the modes that need no game (help, content check, benchmark) return early. A
 * normal run checks its output paths and display, loads the input script, builds and boots the
 * host, then steps it frame by frame until Done() holds or the window closes. Exit code 2 marks a
 * request that cannot be met as given, such as a bad option or a missing display; 1 marks a
 * failure in content, boot or writing the report.
 */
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
    Console.Error.WriteLine($"velmora: {e.Message} (--help lists the options)");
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

// Files written when the run ends are checked now, so a long run cannot end in a crash.
if (options.Report is not null && OutputFile.Problem(options.Report) is { } reportProblem)
{
    Console.Error.WriteLine($"velmora: --report '{options.Report}': {reportProblem}");
    return 2;
}

if (options.Benchmark)
{
    if (!options.Headless && !RaylibBackend.DisplayAvailable)
    {
        Console.Error.WriteLine("velmora: no display for the benchmark window (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run or add --headless");
        return 2;
    }
    // A missing --frames is null, matches neither pattern and becomes 600 below. The upper bound
    // has to be tested before the casts to int, which could otherwise change the number.
    if (options.Frames is > int.MaxValue or 0)
    {
        Console.Error.WriteLine($"velmora: --frames {options.Frames}: the benchmark measures 1 to {int.MaxValue} frames");
        return 2;
    }
    // The built-in scenes come first; any other name is a content scene.
    if (options.Scene is { } name && !Velmora.Benchmark.BenchmarkRunner.IsBuiltIn(name))
        return Velmora.Benchmark.SceneBenchmark.Run(contentDir, name, options.Headless, (int)(options.Frames ?? 600));
    return Velmora.Benchmark.BenchmarkRunner.Run(new Velmora.Benchmark.BenchmarkOptions(options.Headless, (int)(options.Frames ?? 600), options.Report, options.Scene));
}

if (!options.Headless && !RaylibBackend.DisplayAvailable)
{
    Console.Error.WriteLine("velmora: no display (DISPLAY and WAYLAND_DISPLAY are unset). Run it on a desktop, under xvfb-run, or with --headless.");
    return 2;
}

// Headless runs skip this check because they ignore --screenshot with a warning further down.
if (!options.Headless && options.Screenshot is not null && OutputFile.Problem(options.Screenshot) is { } shotProblem)
{
    Console.Error.WriteLine($"velmora: --screenshot '{options.Screenshot}': {shotProblem}");
    return 2;
}

var dataDir = options.DataDirectory ?? HostOptions.DefaultDataDirectory();
InputScript? script = null;
try
{
    if (options.Script is not null) script = InputScript.Load(options.Script);
}
catch (FormatException e)
{
    // The message already names the script file and line.
    Console.Error.WriteLine($"velmora: {e.Message}");
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // The order of the arms matters: the guarded folder case must come before the plain permission
    // case, which would otherwise take it. Both not-found types derive from IOException, so they
    // must be picked out before the general arm.
    string why = e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException when Directory.Exists(options.Script) => "this is a folder, not a script",
        UnauthorizedAccessException => "no permission to read it",
        _ => $"cannot read it ({e.Message})",
    };
    Console.Error.WriteLine($"velmora: --script '{options.Script}': {why}");
    return 2;
}

GameHost host;
try
{
    host = new GameHost(GameBootstrap.Options(contentDir, dataDir, options.Scene, options.Prefs, options.Offline, headless: options.Headless));
}
catch (DataFolderException e)
{
    // Named as the player gave it: the option, or the default folder and how to choose another.
    if (options.DataDirectory is not null)
    {
        Console.Error.WriteLine($"velmora: --data-dir '{e.Folder}': {e.Reason}");
        return 2;
    }
    Console.Error.WriteLine($"velmora: data folder '{e.Folder}': {e.Reason}; choose another with --data-dir");
    return 1;
}
// The host is declared outside the try so that later code can use it; this second variable
// disposes it on each return from here on, after the report has been written.
using var hostLifetime = host;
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

// A limit that was not given fails its pattern and so never ends the run. The 1e-9 lets a sum of
// frame times that rounding left a hair short of the limit count as reached, instead of costing
// one more frame.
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
            // Script steps due at the current play time run before the frame, so that frame
            // already sees them.
            script?.RunDue(host, host.PlaySeconds, path => host.Log.Line($"screenshot skipped (headless): {path}"));
            host.Frame(step);
        }
    }
    else
    {
        // Built after Boot, because the world may by then hold a DisplayRequest asking for Msaa; a
        // missing service counts as no request.
        using var backend = new RaylibBackend(host.World, new BackendOptions(Msaa: options.Msaa || host.World.TryGetService<Velmora.Engine.Platform.DisplayRequest>()?.Msaa == true, FontDirectory: Path.Combine(contentDir, "fonts"), Sprites: host.Content.Sprites));
        backend.ScreenshotDirectory = dataDir;
        backend.Open();
        string? pendingShot = null;
        while (!backend.ShouldClose && !Done())
        {
            float dt = backend.PollInput();
            script?.RunDue(host, host.PlaySeconds, path => pendingShot = Path.GetFullPath(path));
            host.Frame(dt);
            // The path is taken and cleared before rendering, so one request gives one picture.
            // Done() is asked again after the frame, so --screenshot captures the last frame and
            // replaces a scripted shot due on it.
            string? shot = pendingShot;
            pendingShot = null;
            if (Done() && options.Screenshot is not null) shot = options.Screenshot;
            // The backend logs the file it wrote (or why it could not).
            backend.Render(shot);
        }
    }
}
catch (InvalidOperationException e) when (script is not null && e.Message.StartsWith(script.Source, StringComparison.Ordinal))
{
    // The filter lets through only errors whose message starts with the script's source; another
    // InvalidOperationException leaves the program. The code is stored rather than returned so
    // that the report is still written.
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
    try
    {
        Directory.CreateDirectory(Path.GetDirectoryName(options.Report)!);
        File.WriteAllText(options.Report, host.ReportJson());
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // Checked before the run; this is the folder changing underneath it.
        Console.Error.WriteLine($"velmora: --report '{options.Report}': could not write it ({e.Message})");
        // An earlier failure keeps its own exit code.
        if (exitCode == 0) exitCode = 1;
    }
}
if (host.World.Errors.Count > 0 && exitCode == 0)
    Console.Error.WriteLine($"velmora: {host.World.Errors.Count} error(s) in game code; see the log");
return exitCode;
