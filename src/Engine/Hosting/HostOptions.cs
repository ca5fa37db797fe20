using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Hosting;

/// <summary>Everything a host needs to start the game; the exe fills it from the command line, tests by hand.</summary>
public sealed class HostOptions
{
    /// <summary>The content folder (scenes, templates, settings).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>Saves and the log live here; null keeps everything in memory (tests).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Start in this scene instead of the boot scene (build index 0).</summary>
    public string? StartScene { get; init; }

    /// <summary>Preference values applied before the first scene starts, as typed text.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> PrefOverrides { get; init; } = [];

    /// <summary>Types of the game's preference keys; null for keys the game does not know.</summary>
    public Func<string, PrefKind?> PrefKindOf { get; init; } = _ => null;

    /// <summary>Report the network as unreachable.</summary>
    public bool Offline { get; init; }

    /// <summary>No window: addresses the game asks to open are logged instead of handed to the desktop.</summary>
    public bool Headless { get; init; }

    /// <summary>Assemblies whose components content may name.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Registers what content refers to by name (generated meshes and the like); runs right after the content is parsed.</summary>
    public Action<Content.ContentLibrary>? PrepareContent { get; init; }

    /// <summary>Game set-up that runs once the world exists and before the first scene loads.</summary>
    public Action<World, Content.ContentLibrary>? Configure { get; init; }

    /// <summary>Injected seams for tests; the host makes desktop ones when these are null.</summary>
    public IPlatform? Platform { get; init; }
    public IPrefStore? Prefs { get; init; }
    public PlatformLog? Log { get; init; }
    public bool EchoLogToStderr { get; init; } = true;

    /// <summary>The default data folder: $XDG_DATA_HOME/velmora, else ~/.local/share/velmora.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "velmora");
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (OperatingSystem.IsLinux() || string.IsNullOrEmpty(appData))
            appData = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(appData, "velmora");
    }
}
