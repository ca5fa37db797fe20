using Velmora.Engine.Content;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Content;

public class ContentCheckTests
{
    [Fact]
    public void Every_scene_and_template_of_the_game_loads_without_errors()
    {
        var dir = GameBootstrap.FindContentDirectory();
        var options = GameBootstrap.Options(dir);
        var library = new ContentLibrary(dir, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent!(library);
        var errors = library.CheckAll();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var settings = GameSettings.Load(dir);
        foreach (var url in new[] { settings.storePage, settings.makerPage, settings.privacyPage })
            Assert.StartsWith("https://", url);
        Assert.Contains('@', settings.feedbackAddress);
    }

    [Fact]
    public void A_bad_settings_file_names_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "storePage: https://a.example\nstorePgae: x\n");
            var e = Assert.Throws<FormatException>(() => GameSettings.Load(dir));
            Assert.Contains("settings.yaml:2", e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Every_flow_scene_is_listed_and_the_splash_is_the_first_scene_the_host_loads()
    {
        // Build indices live only in scenes.yaml; the flow loads by name. Index 0 is what a
        // start without --scene loads, so the game must begin at the splash.
        var dir = GameBootstrap.FindContentDirectory();
        var options = GameBootstrap.Options(dir);
        var library = new ContentLibrary(dir, new ComponentCatalog(options.ComponentAssemblies));
        var graph = library.SceneGraph.ToDictionary(s => s.Name, s => s.Index);
        Assert.Equal(0, graph[SceneNames.Splash]);
        var names = typeof(SceneNames).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
        foreach (var name in names)
            Assert.True(graph.ContainsKey(name), $"scene '{name}' is not in the graph");
    }
}
