namespace Velmora.Engine.Tests.Content;

public sealed class CheckAllTests
{
    [Fact]
    public void SoundContentChecksCleanWithoutRunningGameCode()
    {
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
        int before = AwakeCounter.Awakened;
        Assert.Empty(folder.Library().CheckAll());
        Assert.Equal(before, AwakeCounter.Awakened);
    }

    [Fact]
    public void EveryFileIsCheckedAndEachProblemListedOnce()
    {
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
        Assert.Equal(expected.Order(), errors.Order());
    }
}
