using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Backend;

/// <summary>
/// The desktop window: opens it, feeds the world's input from the keyboard and mouse, and draws
/// the world each frame (sky, 3D scene, interface, overlays). Drawing only reads the world.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    private readonly World _world;
    private readonly BackendOptions _options;
    private SceneShader? _shader;
    private GpuMeshCache? _meshes;
    private SceneRenderer? _scene;
    private UiAtlas? _atlas;
    private UiPainter? _painter;
    private AudioOutput? _audio;
    private bool _open;
    private bool _hadFocus;
    private bool _enterHeldByToggle;
    private bool _cursorDisabled;
    private bool _skipLockedDelta;
    private bool _padWasConnected;
    private int _appliedFps = int.MinValue;
    private string? _pendingScreenshot;
    private long _frames;

    public RaylibBackend(World world, BackendOptions options)
    {
        _world = world;
        _options = options;
    }

    /// <summary>Whether a window can be opened at all; raylib crashes opening one without a display.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Where F12 screenshots go; <see cref="ScreenshotDirectoryProvider"/> wins when set.</summary>
    public string? ScreenshotDirectory { get; set; }

    /// <summary>Asked at the moment of an F12 screenshot, for hosts whose data folder can change.</summary>
    public Func<string>? ScreenshotDirectoryProvider { get; set; }

    /// <summary>True from the moment the window loses focus until it gets it back; the game pauses on it.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>The file written by the last screenshot (F12 or a requested one).</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>Mesh draws plus interface batches issued by the last <see cref="Render"/>.</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Cameras the last <see cref="Render"/> drew (screen and render-texture ones).</summary>
    public int CamerasDrawnLastFrame => _scene?.CamerasDrawn ?? 0;

    /// <summary>Point and spot lights that lit the last camera drawn.</summary>
    public int LightsInLastView => _scene?.LightsInView ?? 0;

    /// <summary>Draw calls of the rigid skins (people, cars) in the last frame, over all its cameras.</summary>
    public int SkinDrawsLastFrame => _scene?.SkinStats.Draws ?? 0;

    /// <summary>Whether the last <see cref="Render"/> drew the sun's shadow map.</summary>
    public bool ShadowsDrawnLastFrame => _scene?.ShadowsDrawn ?? false;

    /// <summary>The OpenGL renderer string once the window is open (empty if the driver did not say).</summary>
    public string GpuRenderer { get; private set; } = "";

    public bool ShouldClose => _open && Raylib.WindowShouldClose();

    public bool IsOpen => _open;

    internal SceneRenderer Scene => _scene ?? throw NotOpen();
    internal SceneShader Shader => _shader ?? throw NotOpen();
    internal GpuMeshCache Meshes => _meshes ?? throw NotOpen();
    internal UiPainter Painter => _painter ?? throw NotOpen();

    private static InvalidOperationException NotOpen() => new("the window is not open; call Open first");

    public void Open()
    {
        if (_open) return;
        if (!DisplayAvailable) throw new InvalidOperationException("no display to open a window on: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run for a virtual one)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created (no OpenGL 3.3 context?)");
        _open = true;
        // Esc is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        ApplyTargetFps();

        var (regular, bold) = FindFonts(_options.FontDirectory);
        _atlas = UiAtlas.Build(_options.Sprites ?? new Engine.UI.SpriteLibrary(), regular, bold, _world.Log.Line);
        // Plain shapes (the sky gradient) sample the atlas' white block, so they batch with the interface.
        Raylib.SetShapesTexture(_atlas.Texture, _atlas.White);
        _shader = new SceneShader();
        _meshes = new GpuMeshCache();
        GpuRenderer = GpuInfo.Renderer();
        _scene = new SceneRenderer(_shader, _meshes, GpuInfo.IsSoftware(GpuRenderer));
        _painter = new UiPainter(_atlas, _world.Log.Line, _scene.Targets);
        _world.ScreenWidth = Raylib.GetScreenWidth();
        _world.ScreenHeight = Raylib.GetScreenHeight();
        if (_options.Audio) _audio = AudioOutput.TryOpen(_world);
    }

    /// <summary>Reads the window's input into the world and returns the last frame's real seconds.</summary>
    public float PollInput()
    {
        if (!_open) throw NotOpen();
        var input = _world.Input;
        _world.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        _world.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        ApplyTargetFps();

        bool focused = Raylib.IsWindowFocused();
        if (focused)
        {
            _hadFocus = true;
            FocusLost = false;
        }
        else if (_hadFocus && !FocusLost)
        {
            // Keys held while focus leaves never report their release; let go of everything now.
            input.ReleaseAll();
            FocusLost = true;
        }

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleBorderlessWindowed();
            _enterHeldByToggle = alt && Raylib.IsKeyDown(KeyboardKey.Enter);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _pendingScreenshot = NextScreenshotPath();
        if (_enterHeldByToggle && !Raylib.IsKeyDown(KeyboardKey.Enter)) _enterHeldByToggle = false;

        input.HasFocus = !FocusLost;
        ApplyCursorLock(input);
        bool padConnected = Raylib.IsGamepadAvailable(0);
        // Only a change is passed on, so a script's pad keeps working in a window without one.
        if (padConnected != _padWasConnected) input.SetGamepadConnected(_padWasConnected = padConnected);
        if (!FocusLost)
        {
            foreach (var (key, rk) in KeyMap.Pairs)
            {
                bool down = Raylib.IsKeyDown(rk);
                // The Enter of Alt+Enter toggled fullscreen; it must not also press the focused button.
                if (key == Key.Enter && _enterHeldByToggle) down = false;
                if (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter)) down = true;
                input.SetKey(key, down);
            }
            // The engine lets the pad stand in for arrows, Enter and Esc while the menus have it.
            if (padConnected)
            {
                foreach (var (button, rb) in KeyMap.PadButtons) input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, rb));
                for (var axis = Engine.Input.GamepadAxis.LeftX; axis <= Engine.Input.GamepadAxis.RightTrigger; axis++)
                    input.SetGamepadAxis(axis, KeyMap.ReadPadAxis(axis));
                if (input.TakeRumble() is { } r) Raylib.SetGamepadVibration(0, r.Low, r.High, r.Seconds);
            }
            if (_cursorDisabled)
            {
                // The first motion after locking is the jump to the window's centre, not the player's.
                if (_skipLockedDelta) _skipLockedDelta = false;
                else input.AddMouseDelta(Raylib.GetMouseDelta());
            }
            // A script driving the pointer owns it until its release has been seen.
            if (!input.PointerScripted)
            {
                if (!_cursorDisabled) input.SetPointer(Raylib.GetMousePosition());
                input.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
                input.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
                input.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            }
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) input.AddScroll(wheel);
        }
        return MathF.Max(0f, Raylib.GetFrameTime());
    }

    /// <summary>Hides and captures the cursor while the world's lock holds, gives it back otherwise.</summary>
    private void ApplyCursorLock(InputState input)
    {
        bool want = input.CursorLocked && !FocusLost;
        if (want == _cursorDisabled) return;
        _cursorDisabled = want;
        if (want)
        {
            Raylib.DisableCursor();
            _skipLockedDelta = true;
        }
        else Raylib.EnableCursor();
    }

    /// <summary>Draws the frame; with a path, also saves the finished picture there as PNG.</summary>
    public void Render(string? screenshotPath = null)
    {
        if (!_open) throw NotOpen();
        _audio?.Update();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var settings = _world.Render;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(GlSpace.ToRl(settings.SkyBottom));
        // With a screen camera the scene draws the sky behind itself; screens without one still get it.
        if (settings.MainCamera is null)
            Raylib.DrawRectangleGradientV(0, 0, w, h, GlSpace.ToRl(settings.SkyTop), GlSpace.ToRl(settings.SkyBottom));
        _scene!.Draw(_world, w, h);
        _painter!.Begin();
        _painter.DrawList(_world.Ui.DrawList);
        _painter.DrawGui(_world.Gui.Commands);
        _painter.End();
        DrawCallsLastFrame = _scene.DrawCalls + _painter.Batches;

        var shot = screenshotPath ?? _pendingScreenshot;
        _pendingScreenshot = null;
        if (shot is not null) SaveScreenshot(shot);
        Raylib.EndDrawing();

        if (++_frames % 600 == 0)
        {
            _meshes!.Sweep();
            _scene.Targets.Sweep();
        }
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok)
            {
                LastScreenshotPath = path;
                _world.Log.Line($"screenshot saved: {path}");
            }
            else _world.Log.Line($"screenshot failed: could not write {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _world.Log.Line($"screenshot failed: {e.Message}");
        }
    }

    private string NextScreenshotPath()
    {
        var dir = ScreenshotDirectoryProvider?.Invoke() ?? ScreenshotDirectory ?? Environment.CurrentDirectory;
        return Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private int _appliedDisplay;

    /// <summary>Applies the game's window settings when they change (window mode, size, vsync).</summary>
    private void ApplyDisplayRequest()
    {
        if (_world.TryGetService<Velmora.Engine.Platform.DisplayRequest>() is not { } want || want.Version == _appliedDisplay) return;
        _appliedDisplay = want.Version;
        if (want.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (!want.Fullscreen && (Raylib.GetScreenWidth() != want.Width || Raylib.GetScreenHeight() != want.Height)) Raylib.SetWindowSize(want.Width, want.Height);
        if (want.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _appliedFps = int.MinValue;
    }

    private void ApplyTargetFps()
    {
        ApplyDisplayRequest();
        int cap = _world.TryGetService<Velmora.Engine.Platform.DisplayRequest>()?.FrameCap ?? 0;
        int fps = cap > 0 ? cap : _world.Platform.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        // Zero or below leaves pacing to vsync when it is on, else runs unlimited.
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    /// <summary>The regular and bold font files, looked up from the working folder and then from the program's folder upwards.</summary>
    private static (string? Regular, string? Bold) FindFonts(string directory)
    {
        string? Find(string file)
        {
            if (Path.IsPathRooted(directory)) return File.Exists(Path.Combine(directory, file)) ? Path.Combine(directory, file) : null;
            var candidate = Path.Combine(Environment.CurrentDirectory, directory, file);
            if (File.Exists(candidate)) return candidate;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                candidate = Path.Combine(d.FullName, directory, file);
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
        return (Find("DejaVuSans.ttf"), Find("DejaVuSans-Bold.ttf"));
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _audio?.Dispose();
        _scene?.Dispose();
        _meshes?.Dispose();
        _shader?.Dispose();
        _atlas?.Dispose();
        Raylib.CloseWindow();
    }
}
