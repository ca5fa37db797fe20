/*
 * Runs the library's CheckAll over whole content folders and compares the returned list of error
 * strings. One test expects an empty list and no awakened components, one expects an exact set of
 * problems across several files, and a theory covers braces broken across lines. Each test writes
 * its own temporary folder, in two cases on top of the shared fixture files.
 */
namespace Velmora.Engine.Tests.Content;

public sealed class CheckAllTests
{
    [Fact]
    public void SoundContentChecksCleanWithoutRunningGameCode()
    {
        // The index lists a scene Later that has no file here, and the check still has to come
        // back empty.
        using var folder = new ContentFolder()
            .Write("templates/cars/Sedan.yaml", Fixtures.Sedan)
            .Write("materials.yaml", Fixtures.Materials)
            .Write("scenes.yaml", "scenes: [ { name: Garage, index: 0 }, { name: Later, index: 1 } ]\n")
            .Write("scenes/Garage.yaml", """
                scene: Garage
                buildIndex: 0
                objects:
                  - { template: cars/Sedan, name: Car }
                  - name: Counter
                    components: [ { AwakeCounter: { target: /Car/Body } } ]
                  - name: Lamp
                    components: [ { MeshRenderer: { mesh: cylinder, material: lamp } } ]
                """);
        // The counter is static, so it may already be above zero from other tests. Comparing
        // before and after shows that the check woke no AwakeCounter, whatever the starting value.
        int before = AwakeCounter.Awakened;
        Assert.Empty(folder.Library().CheckAll());
        Assert.Equal(before, AwakeCounter.Awakened);
    }

    [Fact]
    public void EveryFileIsCheckedAndEachProblemListedOnce()
    {
        // Broken is used by two scene objects, yet its bad count must appear once, at the
        // template's own line. Rusty uses the material whose colour is bad, and that adds no
        // second error for the scene.
        using var folder = Fixtures.Folder()
            .Write("materials.yaml", "materials:\n  rust: { color: brown }\n")
            .Write("scenes.yaml", "scenes: [ { name: One, index: 0 }, { name: One, index: 1 } ]\n")
            .Write("templates/cars/Broken.yaml", "template: cars/Broken\nroot:\n  components: [ { Probe: { count: x } } ]\n")
            .Write("scenes/One.yaml", """
                scene: One
                buildIndex: 0
                objects:
                  - { template: cars/Broken, name: A }
                  - { template: cars/Broken, name: B }
                  - name: Rusty
                    components: [ { MeshRenderer: { material: rust } } ]
                """);
        var errors = folder.Library().CheckAll();
        string[] expected =
        [
            "content/materials.yaml:2: material 'rust': field 'color': expected a colour \"#rrggbb\" or \"#rrggbbaa\", got 'brown'",
            "content/scenes.yaml:1: scene 'One' is listed twice (first at line 1)",
            "content/templates/cars/Broken.yaml:3: Broken: field 'count': expected a whole number, got 'x'",
            "content/templates/loop/B.yaml:5: B/A: template cycle: loop/A -> loop/B -> loop/A",
            "content/templates/loop/A.yaml:5: A/B: template cycle: loop/B -> loop/A -> loop/B",
        ];
        // Sorting both sides makes the order of files irrelevant, but the comparison still fails
        // on a missing, extra or repeated error. The two template cycle lines come from the
        // fixture's loop templates, one for each file in the cycle.
        Assert.Equal(expected.Order(), errors.Order());
    }

    public static TheoryData<string, string, int> BrokenFlowCases => new()
    {
        { "a map continued at the margin", "scene: One\nbuildIndex: 0\nobjects:\n  - name: A\n    rect: { size: [1, 2],\npos: [0, 0] }\n", 6 },
        { "a list continued at the margin", "scene: One\nbuildIndex: 0\nobjects:\n  - name: A\n    rect: { size: [1,\n2] }\n", 6 },
        { "a continuation level with its key, without a comma", "scene: One\nbuildIndex: 0\nobjects:\n  - name: A\n    rect: { size: [1, 2]\n    pos: [0, 0] }\n", 6 },
    };

    // The parser throws a bare InvalidOperationException on these; the check must list them like any syntax error.
    [Theory]
    [MemberData(nameof(BrokenFlowCases))]
    public void ALineBreakInsideBracesIsASyntaxErrorAtItsLine(string what, string scene, int line)
    {
        using var folder = Fixtures.Folder()
            .Write("scenes.yaml", "scenes: [ { name: One, index: 0 } ]\n")
            .Write("scenes/One.yaml", scene);
        var errors = folder.Library().CheckAll();
        // Exactly one error may start with the scene's path, so a broken file must not produce
        // follow-up errors. Errors from the fixture's other files are ignored.
        var error = Assert.Single(errors, e => e.StartsWith("content/scenes/One.yaml:", StringComparison.Ordinal));
        // The doubled braces are escapes in the interpolated string and match single braces in the
        // message. Only the start of the message is fixed, so any detail after it may vary.
        Assert.True(error.StartsWith($"content/scenes/One.yaml:{line}: syntax error: a {{ … }} or [ … ] broken across lines", StringComparison.Ordinal), $"{what}: {error}");
    }
}
