/*
 * Drives GameHost from the outside: start-up with preference overrides and a start scene,
 * stepping, clicks, the JSON report, and refusal of bad content or data folders. The constructor
 * writes a small content folder to disk, Host builds a host over it with in-memory services, and
 * Dispose deletes it. Boot must come before frames, clicks or reports, and errors in overrides,
 * scene choice or shared content surface there. The data folder tests build GameHost directly,
 * because an unusable folder is refused by its constructor.
 */
using Velmora.Engine.Content;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Hosting;

public class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and may overwrite files in it.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("velmora-host-").FullName;

    public GameHostTests()
    {
        // Later is listed here but gets no scene file, which the test of a scene without content
        // relies on.
        File.WriteAllText(Path.Combine(_content, "scenes.yaml"), """
            scenes:
              - { name: Boot, index: 0 }
              - { name: Menu, index: 1 }
              - { name: Later, index: 2 }
            """);
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        // Hidden and Go both carry a Button, but Hidden is inactive, so the click test can try one
        // of each.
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

    /// <summary>
    /// The kind decides how an override's text is parsed; a key not listed here yields null from
    /// PrefKindOf and is refused as unknown.
    /// </summary>
    private static readonly Dictionary<string, PrefKind> Kinds = new() { ["Money"] = PrefKind.Int, ["tps"] = PrefKind.Float, ["Gun"] = PrefKind.String };

    /// <summary>
    /// The caller passes in the preference store so that it can read back what Boot wrote. The host
    /// is not booted yet, which lets tests expect Boot itself to throw.
    /// </summary>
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
        // No start scene was named, so the scene with index 0 is the active one.
        Assert.Equal("Boot", host.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Money", "lots", "not a 32-bit integer")]
    [InlineData("Money", "3000000000", "not a 32-bit integer")]
    [InlineData("tps", "far", "not a finite number")]
    [InlineData("tps", "NaN", "not a finite number")]
    [InlineData("tps", "-Infinity", "not a finite number")]
    [InlineData("tps", "1e39", "not a finite number")]
    [InlineData("Nope", "1", "unknown preference key 'Nope'")]
    public void Bad_pref_overrides_are_refused(string key, string value, string expected)
    {
        using var host = Host(new MemoryPrefStore(), null, (key, value));
        // The refusal covers text that parses but does not fit: 3000000000 is above the Int32
        // maximum of 2147483647, and 1e39 is beyond the float maximum of about 3.4e38.
        var e = Assert.Throws<ArgumentException>(host.Boot);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unknown_start_scene_lists_the_known_ones_and_one_without_content_is_refused()
    {
        using var a = Host(new MemoryPrefStore(), "Nowhere");
        // A name missing from scenes.yaml gets the list of all scenes, Later included. Later
        // itself is known but has no file, so its message lists only scenes that can be started.
        Assert.Contains("Boot, Menu, Later", Assert.Throws<ArgumentException>(a.Boot).Message);
        using var b = Host(new MemoryPrefStore(), "Later");
        Assert.Equal("--scene: scene 'Later' has no content yet (scenes with content: Boot, Menu)", Assert.Throws<ArgumentException>(b.Boot).Message);
        // Said once, by the exception: nothing in the log repeats it.
        Assert.Empty(b.Log.Lines);
    }

    [Fact]
    public void Report_names_the_scene_frames_seconds_and_prefs()
    {
        var prefs = new MemoryPrefStore();
        using var host = Host(prefs, "Menu", ("Money", "7"));
        host.Boot();
        // Thirty frames of 1/60 s add up to 0.5 s; the report is compared to three decimals
        // because the sum is not exact in floating point.
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        using var doc = JsonDocument.Parse(host.ReportJson());
        var r = doc.RootElement;
        Assert.Equal("Menu", r.GetProperty("scene").GetString());
        Assert.Equal(1, r.GetProperty("buildIndex").GetInt32());
        Assert.Equal(30, r.GetProperty("frames").GetInt64());
        Assert.Equal(0.5, r.GetProperty("seconds").GetDouble(), 3);
        // The override was the text "7", but Money is an integer key, so the report holds a JSON
        // number.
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
        // A second frame after the click shows that one click fires the listener once and is not
        // repeated.
        host.Frame(1f / 60f);
        host.Frame(1f / 60f);
        Assert.Equal(1, clicks);
        // The two refusals differ in type: an inactive target is an invalid operation, while a
        // path that matches nothing is a bad argument.
        Assert.Contains("inactive", Assert.Throws<InvalidOperationException>(() => host.Click("Canvas/Hidden")).Message);
        Assert.Contains("no object 'Canvas/Gone'", Assert.Throws<ArgumentException>(() => host.Click("Canvas/Gone")).Message);
    }

    [Theory]
    [InlineData("materials.yaml", "materials:\n  steel: { color: \"#808080\" }\n  glass: { color: \"#a0c0ff\" } ]]\n", "materials.yaml:3: syntax error: ")]
    [InlineData("materials.yaml", "materials: 5\n", "materials.yaml:1: 'materials' must be a map")]
    [InlineData("scenes.yaml", "scenes:\n  - { name: Boot, index: 0 }\n  - { name: Menu, index: 1 ]\n", "scenes.yaml:3: syntax error: ")]
    public void A_broken_shared_file_stops_the_start_with_its_own_error_once(string file, string text, string expected)
    {
        // Replaces the scenes.yaml written by the constructor, or adds a materials.yaml beside it.
        File.WriteAllText(Path.Combine(_content, file), text);
        using var host = Host(new MemoryPrefStore());
        var e = Assert.Throws<ContentException>(host.Boot);
        // Errors name the file by the content folder's own name, then the file and line.
        // Assert.Single returns the only error and fails if the same fault is reported twice.
        Assert.StartsWith(Path.GetFileName(_content) + "/" + expected, Assert.Single(e.Errors));
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>A data folder as the player might give it: relative to a scratch folder holding a file "afile".</summary>
    public static TheoryData<string, string?, string> BadDataFolders => new()
    {
        { "afile/saves", null, "cannot create it: '{scratch}/afile' is a file, not a folder" },
        { "afile", null, "this is a file, not a folder" },
        { "data", "prefs.db", "prefs.db there is a folder, not a preference store" },
        { "data", "velmora.log", "velmora.log there is a folder, not a file" },
        { "/proc/velmora-test", null, "cannot create it in '/proc': the file system refused" },
    };

    [Theory]
    [MemberData(nameof(BadDataFolders))]
    public void A_data_folder_that_cannot_hold_saves_is_refused_in_one_phrase_and_nothing_is_written(string folder, string? folderInside, string reason)
    {
        // The /proc row needs a system that has that directory; elsewhere the case returns early
        // and checks nothing.
        if (folder.StartsWith("/proc", StringComparison.Ordinal) && !Directory.Exists("/proc")) return;
        var scratch = Directory.CreateTempSubdirectory("velmora-data-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(scratch, "afile"), "not a folder");
            // Path.Combine drops the scratch part when the second path is rooted, so
            // "/proc/velmora-test" stays as it is while "afile/saves" lands under scratch.
            var dir = Path.Combine(scratch, folder);
            // Puts a folder where the host needs a file, for example data/prefs.db.
            if (folderInside is not null) Directory.CreateDirectory(Path.Combine(dir, folderInside));
            // Taken after the setup, so any difference later comes from the constructor. Sorting
            // is needed because the listing order is not guaranteed.
            var before = Directory.GetFileSystemEntries(scratch, "*", SearchOption.AllDirectories).Order().ToList();

            // No Prefs or Log is supplied here, so the host has to rely on the data folder.
            var e = Assert.Throws<DataFolderException>(() => new GameHost(new HostOptions
            {
                ContentDirectory = _content,
                DataDirectory = dir,
                ComponentAssemblies = [typeof(World).Assembly],
                EchoLogToStderr = false,
            }));

            Assert.Equal(dir, e.Folder);
            // The scratch folder has a random name, so the expected text carries a placeholder
            // that is filled in here.
            Assert.Equal(reason.Replace("{scratch}", scratch), e.Reason);
            Assert.Equal(before, Directory.GetFileSystemEntries(scratch, "*", SearchOption.AllDirectories).Order().ToList());
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void A_headless_host_logs_addresses_instead_of_opening_them()
    {
        var data = Directory.CreateTempSubdirectory("velmora-headless-").FullName;
        try
        {
            // Platform is left unset so that Headless decides how addresses are handled. The host
            // is declared inside the try block and is thus disposed before the finally block
            // deletes its data folder.
            using var host = new GameHost(new HostOptions
            {
                ContentDirectory = _content,
                DataDirectory = data,
                Headless = true,
                ComponentAssemblies = [typeof(World).Assembly],
                EchoLogToStderr = false,
            });
            Assert.False(host.World.Platform.OpenUrl("https://example.com/store"));
            Assert.Equal(["headless: not opening address https://example.com/store"], host.Log.Lines);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a leftover folder does not fail a
        // test that passed; other exceptions still get through.
        try { Directory.Delete(_content, recursive: true); }
        catch (IOException) { }
    }
}
