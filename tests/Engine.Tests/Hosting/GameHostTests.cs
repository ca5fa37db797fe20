using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Hosting;

public class GameHostTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("velmora-host-").FullName;

    public GameHostTests()
    {
        File.WriteAllText(Path.Combine(_content, "scenes.yaml"), """
            scenes:
              - { name: Boot, index: 0 }
              - { name: Menu, index: 1 }
              - { name: Later, index: 2 }
            """);
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        File.WriteAllText(Path.Combine(_content, "scenes", "Boot.yaml"), """
            scene: Boot
            buildIndex: 0
            objects:
              - name: Canvas
                components: [ { Canvas: {} } ]
                children:
                  - name: Hidden
                    active: false
                    rect: { size: [100, 100] }
                    components: [ { Image: {} }, { Button: {} } ]
                  - name: Go
                    rect: { size: [200, 80] }
                    components: [ { Image: {} }, { Button: {} } ]
            """);
        File.WriteAllText(Path.Combine(_content, "scenes", "Menu.yaml"), "scene: Menu\nbuildIndex: 1\nobjects: []\n");
    }

    private static readonly Dictionary<string, PrefKind> Kinds = new() { ["Money"] = PrefKind.Int, ["tps"] = PrefKind.Float, ["Gun"] = PrefKind.String };

    private GameHost Host(MemoryPrefStore prefs, string? scene = null, params (string, string)[] overrides) => new(new HostOptions
    {
        ContentDirectory = _content,
        StartScene = scene,
        PrefOverrides = overrides.Select(o => new KeyValuePair<string, string>(o.Item1, o.Item2)).ToList(),
        PrefKindOf = k => Kinds.TryGetValue(k, out var kind) ? kind : null,
        ComponentAssemblies = [typeof(World).Assembly],
        Platform = new FakePlatform(),
        Prefs = prefs,
        Log = PlatformLog.Memory(),
    });

    [Fact]
    public void Pref_overrides_are_typed_by_the_key_and_applied_before_the_first_scene()
    {
        var prefs = new MemoryPrefStore();
        using var host = Host(prefs, null, ("Money", "250"), ("tps", "8.5"), ("Gun", "M4"));
        host.Boot();
        Assert.Equal(250, prefs.GetInt("Money"));
        Assert.Equal(8.5f, prefs.GetFloat("tps"));
        Assert.Equal("M4", prefs.GetString("Gun"));
        Assert.Equal("Boot", host.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Money", "lots", "not a 32-bit integer")]
    [InlineData("Money", "3000000000", "not a 32-bit integer")]
    [InlineData("tps", "far", "not a number")]
    [InlineData("Nope", "1", "unknown preference key 'Nope'")]
    public void Bad_pref_overrides_are_refused(string key, string value, string expected)
    {
        using var host = Host(new MemoryPrefStore(), null, (key, value));
        var e = Assert.Throws<ArgumentException>(host.Boot);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unknown_start_scene_lists_the_known_ones_and_one_without_content_is_refused()
    {
        using var a = Host(new MemoryPrefStore(), "Nowhere");
        Assert.Contains("Boot, Menu, Later", Assert.Throws<ArgumentException>(a.Boot).Message);
        using var b = Host(new MemoryPrefStore(), "Later");
        Assert.Throws<InvalidOperationException>(b.Boot);
    }

    [Fact]
    public void Report_names_the_scene_frames_seconds_and_prefs()
    {
        var prefs = new MemoryPrefStore();
        using var host = Host(prefs, "Menu", ("Money", "7"));
        host.Boot();
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        using var doc = JsonDocument.Parse(host.ReportJson());
        var r = doc.RootElement;
        Assert.Equal("Menu", r.GetProperty("scene").GetString());
        Assert.Equal(1, r.GetProperty("buildIndex").GetInt32());
        Assert.Equal(30, r.GetProperty("frames").GetInt64());
        Assert.Equal(0.5, r.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal(7, r.GetProperty("prefs").GetProperty("Money").GetInt32());
    }

    [Fact]
    public void Clicks_reach_widgets_and_refuse_inactive_or_missing_ones()
    {
        using var host = Host(new MemoryPrefStore());
        host.Boot();
        host.Frame(1f / 60f);
        int clicks = 0;
        host.Require("Canvas/Go").GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        host.Click("Canvas/Go");
        host.Frame(1f / 60f);
        host.Frame(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.Contains("inactive", Assert.Throws<InvalidOperationException>(() => host.Click("Canvas/Hidden")).Message);
        Assert.Contains("no object 'Canvas/Gone'", Assert.Throws<ArgumentException>(() => host.Click("Canvas/Gone")).Message);
    }

    public void Dispose()
    {
        try { Directory.Delete(_content, recursive: true); }
        catch (IOException) { }
    }
}
