namespace Velmora.Game.Tests.Content;

/// <summary>
/// Every scene and template builds the objects recorded under Snapshots/: rewriting content with
/// bases, overrides and generated rows must not move, rename or recolour anything. After a change
/// meant to alter what is built, run the tests once with VELMORA_UPDATE_SNAPSHOTS=1 and review the
/// diff of the snapshot files.
/// </summary>
public class ContentSnapshotTests(ModelContent content) : IClassFixture<ModelContent>
{
    private static readonly string Folder = Path.Combine(Path.GetDirectoryName(Velmora.Game.State.GameBootstrap.FindContentDirectory())!,
        "tests", "Game.Tests", "Content", "Snapshots");

    public static TheoryData<string> Everything()
    {
        var library = new ModelContent().Library;
        var data = new TheoryData<string>();
        foreach (var s in library.Scenes) data.Add("scene " + s.Name);
        foreach (var t in library.Templates) data.Add("template " + t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void Builds_the_same_objects_as_recorded(string what)
    {
        var text = Build(what);
        var file = Path.Combine(Folder, what.Replace('/', '_').Replace(' ', '_') + ".txt");
        if (Environment.GetEnvironmentVariable("VELMORA_UPDATE_SNAPSHOTS") == "1")
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(file, text);
            return;
        }
        Assert.True(File.Exists(file), $"no snapshot {file}: run once with VELMORA_UPDATE_SNAPSHOTS=1");
        var expected = File.ReadAllText(file).Split('\n');
        var actual = text.Split('\n');
        for (int i = 0; i < Math.Max(expected.Length, actual.Length); i++)
        {
            var e = i < expected.Length ? expected[i] : "(end)";
            var a = i < actual.Length ? actual[i] : "(end)";
            Assert.True(e == a, $"{what}: line {i + 1} differs\nrecorded: {e}\nbuilt:    {a}");
        }
    }

    private string Build(string what)
    {
        // Only what content builds: no Awake or Start may add or move anything.
        var world = ModelContent.NewWorld();
        return what.StartsWith("template ", StringComparison.Ordinal)
            ? HierarchySnapshot.Of([content.Library.Prototype(world, what["template ".Length..])])
            : HierarchySnapshot.Of(content.Library.BuildInert(world, what["scene ".Length..]));
    }
}
