using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Game.State;

/// <summary>Puts the game's knowledge into a host: its components, its preference keys, its settings.</summary>
public static class GameBootstrap
{
    /// <summary>Host options for this game; the caller fills in the run-specific parts.</summary>
    public static HostOptions Options(
        string contentDirectory,
        string? dataDirectory = null,
        string? startScene = null,
        IReadOnlyList<KeyValuePair<string, string>>? prefs = null,
        bool offline = false,
        IPlatform? platform = null,
        IPrefStore? prefStore = null,
        PlatformLog? log = null,
        bool echoLog = true,
        bool headless = false) => new()
    {
        ContentDirectory = contentDirectory,
        DataDirectory = dataDirectory,
        StartScene = startScene,
        PrefOverrides = prefs ?? [],
        PrefKindOf = PrefKeys.KindOf,
        Offline = offline,
        Headless = headless,
        Platform = platform,
        Prefs = prefStore,
        Log = log,
        EchoLogToStderr = echoLog,
        ComponentAssemblies =
        [
            typeof(World).Assembly,
            typeof(Kits.Cars.CarControllerSettings).Assembly,
            typeof(GameBootstrap).Assembly,
        ],
        PrepareContent = PrepareContent,
        Configure = (world, content) =>
        {
            var settings = GameSettings.Load(content.ContentDirectory);
            world.AddService(settings);
            Ads.AdLayers.Install(world, settings, dataDirectory);
            AudioMix.Of(world).Load(world.Prefs);
            DisplayOptions.Apply(world);
        },
    };

    /// <summary>Registers the game's generated assets (meshes, sounds, sprites) with the content library, for play and for content checks alike.</summary>
    public static void PrepareContent(ContentLibrary content)
    {
        Kits.Models.ModelMeshes.Register(content.Meshes);
        GameSounds.Register(content.Sounds);
        GameSprites.Register(content.Sprites);
        Frontend.FrontendSprites.Register(content.Sprites);
    }

    /// <summary>Finds the content folder: next to the executable, or in the source tree above it.</summary>
    public static string FindContentDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, GameSettings.FileName))) return candidate;
        }
        var cwd = Path.Combine(Directory.GetCurrentDirectory(), "content");
        if (File.Exists(Path.Combine(cwd, GameSettings.FileName))) return cwd;
        throw new DirectoryNotFoundException("cannot find the content folder (content/settings.yaml) next to the game or above it");
    }
}
