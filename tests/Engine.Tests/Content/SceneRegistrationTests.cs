/*
 * Checks how scene files and the scene list become entries in a world's scene registry, and what
 * loading such an entry does. Each test writes some mix of scenes.yaml and scene files, registers
 * them through ContentLibrary, and inspects the registry, the log or the reported errors. The
 * shared YAML below is built so that names, indexes and even line positions match the expected
 * values.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Tests.Content;

public sealed class SceneRegistrationTests
{
    /// <summary>
    /// Night 1 never gets a scene file in these tests, which makes it the listed scene without
    /// content; its index 5 also leaves a gap after 1.
    /// </summary>
    private const string Graph = """
        scenes:
          - { name: Splash, index: 0 }
          - { name: Start, index: 1 }
          - { name: "Night 1", index: 5 }
        """;

    /// <summary>
    /// Boot points at Later, which is declared after it, and carries the number 3; the load test
    /// expects the two joined as "Later:3".
    /// </summary>
    private const string Splash = """
        scene: Splash
        buildIndex: 0
        objects:
          - name: Boot
            components: [ { AwakeProbe: { other: /Later, number: 3 } } ]
          - name: Later
        """;

    /// <summary>
    /// The index is a parameter so that a test can agree with the list (1) or contradict it (2).
    /// </summary>
    private static string Start(int index) => $"""
        scene: Start
        buildIndex: {index}
        objects:
          - name: Title
        """;

    [Fact]
    public void EveryListedSceneIsRegisteredAndOnlyAuthoredOnesHaveASource()
    {
        using var folder = new ContentFolder().Write("scenes.yaml", Graph).Write("scenes/Splash.yaml", Splash).Write("scenes/Start.yaml", Start(1));
        var library = folder.Library();
        var world = ContentFolder.NewWorld();
        library.RegisterScenes(world.Scenes);

        Assert.Equal([("Splash", 0), ("Start", 1), ("Night 1", 5)], world.Scenes.Registered.Select(e => (e.Name, e.BuildIndex)));
        Assert.Equal("content/scenes/Start.yaml", world.Scenes.Lookup("Start")!.Source!.Origin);
        Assert.Null(world.Scenes.Lookup("Night 1")!.Source);
        // The library's own list holds just the two scenes with files, whereas the registry above
        // also has Night 1.
        Assert.Equal([new SceneInfo("Splash", 0, "content/scenes/Splash.yaml"), new SceneInfo("Start", 1, "content/scenes/Start.yaml")], library.Scenes);
    }

    [Fact]
    public void ALoadedSceneHasItsFieldsSetBeforeAwakeAndASceneWithoutContentStaysPut()
    {
        using var folder = new ContentFolder().Write("scenes.yaml", Graph).Write("scenes/Splash.yaml", Splash);
        var world = ContentFolder.NewWorld();
        folder.Library().RegisterScenes(world.Scenes);

        world.Scenes.LoadScene(0);
        // LoadScene leaves a pending request, which is applied here directly; the second load
        // below goes through a world step instead.
        world.Scenes.ApplyPendingNow();
        Assert.Equal("scene loaded: Splash (0)", world.Log.Lines[^1]);
        // The probe records this text during Awake, so both the reference and the number must have
        // been set by then.
        Assert.Equal("Later:3", ContentFolder.Get<AwakeProbe>(world, "Boot").seenInAwake);

        world.Scenes.LoadScene("Night 1");
        world.Step(0.02f);
        Assert.Equal("scene 'Night 1' has no content yet; staying on 'Splash'", world.Log.Lines[^1]);
        Assert.Equal("Splash", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("Boot"));
    }

    [Fact]
    public void SceneFilesMustAgreeWithTheSceneList()
    {
        using var folder = new ContentFolder()
            .Write("scenes.yaml", Graph)
            .Write("scenes/Splash.yaml", Splash)
            .Write("scenes/Start.yaml", Start(2))
            .Write("scenes/Extra.yaml", "scene: Extra\nbuildIndex: 9\nobjects: []\n");
        var library = folder.Library();
        var expected = new[]
        {
            "content/scenes/Start.yaml:2: scene 'Start': buildIndex 2 does not match content/scenes.yaml, which gives 1",
            "content/scenes/Extra.yaml:1: scene 'Extra' is not listed in content/scenes.yaml",
        };
        var ex = Assert.Throws<ContentException>(() => library.RegisterScenes(ContentFolder.NewWorld().Scenes));
        // Both sides are sorted, so the order of reporting is free, but both problems must arrive
        // in one exception. CheckAll has to return the same messages without throwing.
        Assert.Equal(expected.Order(), ex.Errors.Order());
        Assert.Equal(expected.Order(), library.CheckAll().Order());
    }

    [Fact]
    public void AnExplicitGraphRegistersTheSameWay()
    {
        using var folder = new ContentFolder().Write("scenes/Splash.yaml", Splash);
        var world = ContentFolder.NewWorld();
        // The folder has no scenes.yaml; the list comes from the argument, and Night 1 is
        // registered without a source just as it would be from the file.
        ContentLibrary.RegisterScenes(folder.Library(), world.Scenes, [("Splash", 0), ("Night 1", 5)]);
        Assert.NotNull(world.Scenes.Lookup("Splash")!.Source);
        Assert.Null(world.Scenes.Lookup(5)!.Source);
    }

    [Fact]
    public void WithoutASceneListTheSceneFilesAreRegisteredByTheirOwnIndex()
    {
        using var folder = new ContentFolder().Write("scenes/Splash.yaml", Splash).Write("scenes/Start.yaml", Start(1));
        var world = ContentFolder.NewWorld();
        folder.Library().RegisterScenes(world.Scenes);
        Assert.Equal(["Splash", "Start"], world.Scenes.Registered.Select(e => e.Name));
    }
}
