using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Content;

/// <summary>The game's real content folder loaded once, with fresh worlds to build templates in.</summary>
public sealed class ModelContent
{
    public const float Frame = 1f / 60f;

    public ModelContent()
    {
        var dir = GameBootstrap.FindContentDirectory();
        var options = GameBootstrap.Options(dir);
        Library = new ContentLibrary(dir, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent!(Library);
    }

    public ContentLibrary Library { get; }

    public static World NewWorld() => new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    /// <summary>A live copy of a template in a new world, its first frame run so Awake and Start are done.</summary>
    public (World World, GameObject Root) Spawn(string template)
    {
        var world = NewWorld();
        var root = Library.Instantiate(world, template);
        world.Step(Frame);
        return (world, root);
    }

    public static void Run(World world, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }
}
