using Velmora.Backend;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Window.Tests;

/// <summary>
/// One window for the in-process drawing tests (raylib allows one per process). Opened on first
/// use, so a run without a display, where every test is skipped, never touches raylib.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibBackend? _backend;

    public World World { get; } = new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    /// <summary>Where the frames go; set VELMORA_TEST_PICTURES to keep them for a look.</summary>
    public string Folder { get; } = KeptFolder() ?? Directory.CreateTempSubdirectory("velmora-window-").FullName;

    private static string? KeptFolder()
    {
        var dir = Environment.GetEnvironmentVariable("VELMORA_TEST_PICTURES");
        if (string.IsNullOrEmpty(dir)) return null;
        return Directory.CreateDirectory(dir).FullName;
    }

    public RaylibBackend Backend
    {
        get
        {
            if (_backend is null)
            {
                // The drawing tests show the game's sprites (the gold coin).
                var sprites = new Engine.UI.SpriteLibrary();
                Game.State.GameSprites.Register(sprites);
                _backend = new RaylibBackend(World, new BackendOptions(Title: "Velmora window tests", VSync: false, Audio: false, Sprites: sprites));
                _backend.Open();
            }
            return _backend;
        }
    }

    /// <summary>Runs a few frames and returns the last one as a picture.</summary>
    public Picture Frame(string name, int frames = 3)
    {
        var path = Path.Combine(Folder, name + ".png");
        for (int i = 0; i < frames; i++)
        {
            Backend.PollInput();
            World.Step(1f / 60f);
            Backend.Render(i == frames - 1 ? path : null);
        }
        return Picture.Load(path);
    }

    /// <summary>Destroys every object, so a test starts from an empty scene.</summary>
    public void Reset()
    {
        foreach (var go in World.Objects.ToArray())
            if (go.Transform.Parent is null) World.Destroy(go);
        World.Step(0f);
    }

    public void Dispose()
    {
        _backend?.Dispose();
        if (KeptFolder() is not null) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
