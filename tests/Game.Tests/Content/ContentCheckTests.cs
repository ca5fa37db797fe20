/*
 * Checks the game's real content folder and the error messages of its settings loader. One test
 * loads the shipped scenes, templates, input map and settings and expects no errors. Another
 * writes faulty settings text to a temporary folder and compares the entire exception message. The
 * last compares the scene names used by the flow with the scene graph built from content.
 */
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
        // Runs on the library before CheckAll, so the check sees content as the game has prepared
        // it.
        options.PrepareContent!(library);
        // Input map problems are added to the same list, so one failing run prints everything that
        // is wrong.
        var errors = library.CheckAll().Concat(Velmora.Engine.Input.InputMapFile.Check(dir)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var settings = GameSettings.Load(dir);
        foreach (var url in new[] { settings.storePage, settings.makerPage, settings.privacyPage })
            Assert.StartsWith("https://", url);
        Assert.Contains('@', settings.feedbackAddress);
    }

    /// <summary>settings.yaml text → the whole error, worded like the scene errors, the path relative to above the content folder.</summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "storePage: https://a.example\nstorePgae: x\n",
          "content/settings.yaml:2: field 'storePgae': no such setting (known: storePage, makerPage, privacyPage, feedbackAddress, crossPromoted, gameId, adUnits, testAdUnits, adOptions, adSdk, consent, analytics)" },
        { "storePage: https://a.example\ncrossPromoted: 5\n",
          "content/settings.yaml:2: field 'crossPromoted': expected a list of { name: …, url: … }, got '5'" },
        { "crossPromoted:\n  - { nmae: A, url: https://a.example }\n",
          "content/settings.yaml:2: field 'crossPromoted[0].nmae': no such field (known: name, url)" },
        { "adUnits: [a, b]\nstorePage: { x: 1 }\n",
          "content/settings.yaml:1: field 'adUnits': expected a map of name: text, got a list\ncontent/settings.yaml:2: field 'storePage': expected text, got a map" },
        { "storePage: https://a.example\ncrossPromoted: 5\n  - { name: A }\n",
          "content/settings.yaml:3: syntax error: While scanning a plain scalar value, found invalid mapping." },
        { "- storePage\n", "content/settings.yaml:1: expected 'field: value' lines such as 'storePage: https://…'" },
        { "storePage: https://a.example\nadSdk:\n  latencySecnds: 1\n", "content/settings.yaml:3: no such setting 'latencySecnds'" },
    };

    /// <summary>
    /// A row may expect several problems in one exception, joined by a line break: the list given
    /// for adUnits and the map given for storePage are both reported. A syntax error is reported
    /// alone, even when an earlier line holds a wrong value.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_settings_file_names_its_line_and_field_without_parser_internals(string text, string expected)
    {
        // The last folder must be called content, because the expected messages start with that
        // name. Its unique parent keeps runs apart and is what the finally block deletes.
        var dir = Path.Combine(Directory.CreateTempSubdirectory("velmora-settings-").FullName, "content");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), text);
            // Throws accepts exactly FormatException; a derived type or a parser exception that
            // leaks through fails the case.
            var e = Assert.Throws<FormatException>(() => GameSettings.Load(dir));
            Assert.Equal(expected, e.Message);
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true); }
    }

    [Fact]
    public void Every_flow_scene_is_listed_and_the_splash_is_the_first_scene_the_host_loads()
    {
        // Build indices live only in scenes.yaml; the flow loads by name. Index 0 is what a
        // start without --scene loads, so the game must begin at the splash.
        var dir = GameBootstrap.FindContentDirectory();
        var options = GameBootstrap.Options(dir);
        var library = new ContentLibrary(dir, new ComponentCatalog(options.ComponentAssemblies));
        // ToDictionary throws if two scenes share a name, so a duplicate fails here before any
        // assertion.
        var graph = library.SceneGraph.ToDictionary(s => s.Name, s => s.Index);
        Assert.Equal(0, graph[SceneNames.Splash]);
        // IsLiteral keeps the public constants only, so a scene name added to SceneNames as a
        // constant is covered without touching this test. A constant that is not a string would
        // fail the cast.
        var names = typeof(SceneNames).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
        foreach (var name in names)
            Assert.True(graph.ContainsKey(name), $"scene '{name}' is not in the graph");
    }
}
