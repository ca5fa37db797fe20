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
        var errors = library.CheckAll().Concat(Velmora.Engine.Input.InputMapFile.Check(dir)).ToList();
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
    public void The_flow_scenes_are_registered_with_their_fixed_build_indices()
    {
        var dir = GameBootstrap.FindContentDirectory();
        var options = GameBootstrap.Options(dir);
        var library = new ContentLibrary(dir, new ComponentCatalog(options.ComponentAssemblies));
        var graph = library.SceneGraph.ToDictionary(s => s.Name, s => s.Index);
        Assert.Equal(0, graph[SceneNames.Splash]);
        Assert.Equal(1, graph[SceneNames.Start]);
        Assert.Equal(2, graph[SceneNames.Main_Menu]);
        Assert.Equal(3, graph[SceneNames.MainMenu]);
        Assert.Equal(4, graph[SceneNames.PlayerSelectionPrison]);
        foreach (var name in new[] { SceneNames.Night1, SceneNames.Night, SceneNames.snipermode, SceneNames.DirUdozid, SceneNames.PlayerSelection, SceneNames.MainGamePlayFIRST, SceneNames.MainGamePlay })
            Assert.True(graph.ContainsKey(name), $"scene '{name}' is not in the graph");
    }
}
