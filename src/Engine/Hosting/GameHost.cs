using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Owns a running game: the world, its content and stores, and the input a script or test
/// injects. The window host and the headless host both drive it one frame at a time.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly bool _ownsLog;
    private readonly IDisposable? _ownedPrefs;
    private readonly List<Action> _afterNextFrame = new();
    private bool _releaseSeen;

    public GameHost(HostOptions options)
    {
        Options = options;
        if (options.DataDirectory is { } dir) CreateDataFolder(dir);
        if (options.Log is null) _ownsLog = true;
        Log = options.Log ?? OpenLog(options);
        IPrefStore prefs;
        if (options.Prefs is not null) prefs = options.Prefs;
        else if (options.DataDirectory is not null)
        {
            var store = OpenPrefs(options.DataDirectory);
            _ownedPrefs = store;
            prefs = store;
        }
        else prefs = new MemoryPrefStore();
        var platform = options.Platform ?? new DesktopPlatform(Log, options.Offline, openUrls: !options.Headless);
        World = new World(Log, prefs, platform);
        var catalog = new ComponentCatalog(options.ComponentAssemblies);
        Content = new ContentLibrary(options.ContentDirectory, catalog);
        // Stored navigation bakes are named relative to the content folder.
        Navigation.NavMeshService.Of(World).ContentDirectory = Content.ContentDirectory;
        options.PrepareContent?.Invoke(Content);
    }

    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "velmora.log";

    /// <summary>
    /// Creates the data folder, or says in one phrase why it cannot be: a file in the way, a
    /// read-only or pseudo file system, missing permission.
    /// </summary>
    private static void CreateDataFolder(string dir)
    {
        if (dir.Length == 0) throw new DataFolderException(dir, "an empty folder name");
        if (File.Exists(dir)) throw new DataFolderException(dir, "this is a file, not a folder");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(dir));
            while (parent is not null && !Directory.Exists(parent) && !File.Exists(parent)) parent = Path.GetDirectoryName(parent);
            string reason = parent is not null && File.Exists(parent) ? $"cannot create it: '{parent}' is a file, not a folder"
                : e is UnauthorizedAccessException ? $"cannot create it: no permission to write in '{parent}'"
                : $"cannot create it in '{parent}': the file system refused";
            throw new DataFolderException(dir, reason, e);
        }
        // Checked before the log is opened, so a refused folder is left as it was found.
        if (Directory.Exists(Path.Combine(dir, SqlitePrefStore.FileName)))
            throw new DataFolderException(dir, $"{SqlitePrefStore.FileName} there is a folder, not a preference store");
    }

    /// <summary>The log in the data folder; a folder the log cannot be written in cannot keep saves either.</summary>
    private static PlatformLog OpenLog(HostOptions options)
    {
        if (options.DataDirectory is not { } dir) return new PlatformLog(null, options.EchoLogToStderr);
        var path = Path.Combine(dir, LogFileName);
        if (Directory.Exists(path)) throw new DataFolderException(dir, $"{LogFileName} there is a folder, not a file");
        try
        {
            return PlatformLog.OpenFile(path, options.EchoLogToStderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The runtime's own message repeats the path and, on procfs and the like, says "could not find" for a refused create.
            throw new DataFolderException(dir, e is UnauthorizedAccessException
                ? $"no permission to write {LogFileName} there"
                : $"cannot write {LogFileName} there: the file system refused", e);
        }
    }

    private SqlitePrefStore OpenPrefs(string dir)
    {
        try
        {
            return SqlitePrefStore.Open(dir, Log);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            if (_ownsLog) Log.Dispose();
            throw new DataFolderException(dir, $"cannot open {SqlitePrefStore.FileName} there ({FirstSentence(e.Message)})", e);
        }
    }

    private static string FirstSentence(string message) => message.Split('\n')[0].TrimEnd('.', ' ');

    public HostOptions Options { get; }
    public World World { get; }
    public ContentLibrary Content { get; }
    public PlatformLog Log { get; }

    /// <summary>Real seconds of play handed to the world so far.</summary>
    public double PlaySeconds { get; private set; }
    public long Frames { get; private set; }
    public bool QuitRequested => World.Platform.QuitRequested;

    /// <summary>Registers the scenes, applies preference overrides, lets the game configure itself and loads the first scene.</summary>
    public void Boot()
    {
        // A broken shared file would make every scene fail with lines that only repeat it.
        if (Content.UnreadableFileErrors.Count > 0) throw new ContentException(Content.UnreadableFileErrors);
        Content.RegisterScenes(World.Scenes);
        InputMapFile.LoadInto(Content.ContentDirectory, World);
        ApplyPrefOverrides();
        World.Actions.LoadStored();
        Options.Configure?.Invoke(World, Content);
        if (Options.StartScene is { } name)
        {
            var entry = World.Scenes.Lookup(name)
                ?? throw new ArgumentException($"--scene: no scene named '{name}' (known: {string.Join(", ", World.Scenes.Registered.Select(s => s.Name))})");
            // Refused here, once: the scene manager would log its own refusal and then there is no screen to stay on.
            if (entry.Source is null)
                throw new ArgumentException($"--scene: scene '{name}' has no content yet (scenes with content: {string.Join(", ", World.Scenes.Registered.Where(s => s.Source is not null).Select(s => s.Name))})");
            World.Scenes.LoadScene(name);
        }
        else
        {
            if (World.Scenes.Lookup(0) is not { Source: not null })
                throw new InvalidOperationException("the first scene could not be loaded: no scene with content has build index 0");
            World.Scenes.LoadScene(0);
        }
        World.Scenes.ApplyPendingNow();
        if (World.Scenes.ActiveSceneBuildIndex < 0)
            throw new InvalidOperationException($"the first scene could not be loaded: {Log.Lines.LastOrDefault()}");
    }

    private void ApplyPrefOverrides()
    {
        foreach (var (key, text) in Options.PrefOverrides)
        {
            var kind = Options.PrefKindOf(key) ?? InputPrefKind(key) ?? throw new ArgumentException($"--pref: unknown preference key '{key}'");
            var prefs = World.Prefs;
            switch (kind)
            {
                case PrefKind.Int:
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                        throw new ArgumentException($"--pref {key}: '{text}' is not a 32-bit integer");
                    prefs.SetInt(key, i);
                    break;
                case PrefKind.Float:
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                        throw new ArgumentException($"--pref {key}: '{text}' is not a finite number");
                    prefs.SetFloat(key, f);
                    break;
                default:
                    prefs.SetString(key, text);
                    break;
            }
        }
    }

    /// <summary>The input map's own keys: the sensitivity is a number, invert-Y 0 or 1, bindings text.</summary>
    private static PrefKind? InputPrefKind(string key) => key switch
    {
        InputActionMap.SensitivityKey => PrefKind.Float,
        InputActionMap.InvertYKey => PrefKind.Int,
        _ when key.StartsWith(InputActionMap.PrefPrefix, StringComparison.Ordinal) => PrefKind.String,
        _ => null,
    };

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(float realSeconds)
    {
        World.Step(realSeconds);
        if (_releaseSeen) { World.Input.PointerScripted = false; _releaseSeen = false; }
        else if (World.Input.PointerScripted && !World.Input.GetMouseButton(0) && !World.Input.GetMouseButton(1) && !World.Input.GetMouseButton(2)) _releaseSeen = true;
        PlaySeconds += realSeconds;
        Frames++;
        if (_afterNextFrame.Count > 0)
        {
            var pending = _afterNextFrame.ToArray();
            _afterNextFrame.Clear();
            foreach (var a in pending) a();
        }
    }

    // --- injected input -----------------------------------------------------------------

    /// <summary>An object of the current scene by path; includes inactive ones so errors can say why.</summary>
    public GameObject Require(string path) =>
        World.Find(path, includeInactive: true)
        ?? throw new ArgumentException($"no object '{path}' in scene '{World.Scenes.ActiveSceneName}'");

    /// <summary>Puts the pointer on a widget's centre and presses the primary button (this frame).</summary>
    public void Press(string path)
    {
        var at = WidgetCenter(path);
        World.Input.PointerScripted = true;
        _releaseSeen = false;
        World.Input.SetPointer(at);
        World.Input.SetButton(0, true);
    }

    /// <summary>Releases the primary button over the widget (this frame).</summary>
    public void Release(string path)
    {
        var at = WidgetCenter(path);
        World.Input.PointerScripted = true;
        _releaseSeen = false;
        World.Input.SetPointer(at);
        World.Input.SetButton(0, false);
    }

    /// <summary>Press now, release on the next frame: the way a player clicks.</summary>
    public void Click(string path)
    {
        var at = WidgetCenter(path);
        World.Input.PointerScripted = true;
        _releaseSeen = false;
        World.Input.SetPointer(at);
        World.Input.SetButton(0, true);
        _afterNextFrame.Add(() => { World.Input.SetPointer(at); World.Input.SetButton(0, false); });
    }

    /// <summary>Key down now, up on the next frame.</summary>
    public void Tap(Key key)
    {
        World.Input.SetKey(key, true);
        _afterNextFrame.Add(() => World.Input.SetKey(key, false));
    }

    /// <summary>Holds a key down (true) or lets it go (false) until told otherwise.</summary>
    public void HoldKey(Key key, bool held) => World.Input.SetScriptedKey(key, held);

    /// <summary>Relative mouse motion this frame in pixels (x right, y down), as a locked cursor reports it.</summary>
    public void MoveMouse(Vector2 delta) => World.Input.AddMouseDelta(delta);

    /// <summary>Presses (true) or releases a mouse button (0 left, 1 right, 2 middle) where the pointer is.</summary>
    public void MouseButton(int button, bool held)
    {
        if ((uint)button >= 3) throw new ArgumentException($"no mouse button {button} (0 left, 1 right, 2 middle)");
        World.Input.PointerScripted = true;
        _releaseSeen = false;
        World.Input.SetButton(button, held);
    }

    /// <summary>Presses or releases a gamepad button; the pad counts as connected from then on.</summary>
    public void PadButton(GamepadButton button, bool held)
    {
        World.Input.SetGamepadConnected(true);
        World.Input.SetGamepadButton(button, held);
    }

    /// <summary>Sets a gamepad axis as the pad would report it; it stays until set again.</summary>
    public void PadAxis(GamepadAxis axis, float value)
    {
        World.Input.SetGamepadConnected(true);
        World.Input.SetGamepadAxis(axis, value);
    }

    private Vector2 WidgetCenter(string path)
    {
        var go = Require(path);
        if (!go.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is inactive and cannot be clicked");
        if (go.GetComponent<RectTransform>() is null) throw new InvalidOperationException($"'{path}' is not a widget (it has no RectTransform)");
        // A locked cursor has no position, for a player as for a script.
        if (World.Input.CursorLocked) throw new InvalidOperationException($"'{path}' cannot be clicked while the cursor is locked for mouse look");
        return World.Ui.CenterOf(go) ?? throw new InvalidOperationException($"'{path}' has no laid-out rectangle");
    }

    // --- report -------------------------------------------------------------------------

    /// <summary>The exit report: scene, build index, frames, seconds and every stored preference.</summary>
    public string ReportJson()
    {
        var prefs = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in World.Prefs.Snapshot()) prefs[k] = v;
        var report = new Dictionary<string, object>
        {
            ["scene"] = World.Scenes.ActiveSceneName,
            ["buildIndex"] = World.Scenes.ActiveSceneBuildIndex,
            ["frames"] = Frames,
            ["seconds"] = Math.Round(PlaySeconds, 4),
            ["prefs"] = prefs,
        };
        return JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
    }

    public void Dispose()
    {
        World.Shutdown();
        _ownedPrefs?.Dispose();
        if (_ownsLog) Log.Dispose();
    }
}
