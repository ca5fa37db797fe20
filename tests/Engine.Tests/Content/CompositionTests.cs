/*
 * Covers the ways content files build on each other: base templates, removals, overrides by path,
 * repeated entries and checks written by components. Most tests start from Kit, a folder with
 * kit/Base and kit/Derived, and add or replace one file. The success cases build objects and
 * inspect names, positions and references. The failure cases compare error strings from CheckAll
 * or from a scene build, so the exact line numbers in the embedded YAML matter.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Content;

/// <summary>Bases with overrides, removals and overrides by path, generated rows, and components' own checks.</summary>
public sealed class CompositionTests
{
    /// <summary>
    /// Shared by most tests here, so a change to its children or field values alters expected
    /// names, suggestions and positions in many of them. The target path ./Body is relative, which
    /// lets it be resolved again inside each object made from this template.
    /// </summary>
    private const string Base = """
        template: kit/Base
        root:
          name: Base
          components:
            - Probe: { count: 4, label: base, target: ./Body }
          children:
            - name: Body
              components: [ Probe: { count: 1 } ]
              children:
                - name: Wheel
                  position: [1, 0, 0]
            - name: Marker
              tag: Marker
            - name: Spare
        """;

    /// <summary>
    /// Names no root object name and repeats only the label of Probe, so the tests can tell
    /// inherited values from replaced ones. Spare is removed, Roof is added, and the two overrides
    /// reach a grandchild and a direct child.
    /// </summary>
    private const string Derived = """
        template: kit/Derived
        base: kit/Base
        root:
          components:
            - Probe: { label: derived }
            - Echo
          remove: [Spare]
          children:
            - name: Roof
          override:
            Body/Wheel: { position: [2, 0, 0], components: [ Probe: { count: 9 } ] }
            Marker: { active: false }
        """;

    /// <summary>
    /// Each call makes a new folder that the caller must dispose. A later Write to one of these two
    /// paths replaces the kit's version, which the base cycle test relies on.
    /// </summary>
    private static ContentFolder Kit() => new ContentFolder()
        .Write("templates/kit/Base.yaml", Base)
        .Write("templates/kit/Derived.yaml", Derived);

    /// <summary>
    /// Lists direct children only, in sibling order, so comparisons with it also check where a
    /// child was placed.
    /// </summary>
    private static string[] Names(GameObject go) => go.Transform.Children.Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void ATemplateWithABaseChangesFieldsAddsAndRemovesChildrenAndOverridesByPath()
    {
        using var folder = Kit();
        var library = folder.Library();
        var world = ContentFolder.NewWorld();
        var car = library.Prototype(world, "kit/Derived");

        // Derived gives its root no name, and the result is not called Base: the name comes from
        // the last part of the template's own id.
        Assert.Equal("Derived", car.Name);
        // Naming Probe again in the derived file must change the inherited component, not add a
        // second one. Count stays 4 from the base, while label changes from base to derived.
        var probe = Assert.Single(car.GetComponents<Probe>());
        Assert.Equal((4, "derived"), (probe.count, probe.label));
        // The base's own path now points into the derived object.
        Assert.Same(car.Transform.Find("Body")!.GameObject, probe.target);
        Assert.NotNull(car.GetComponent<Echo>());
        // Removing Spare leaves Body and Marker in their base order, and the added Roof follows
        // them.
        Assert.Equal(["Body", "Marker", "Roof"], Names(car));
        var wheel = car.Transform.Find("Body/Wheel")!;
        Assert.Equal(new Vector3(2, 0, 0), wheel.LocalPosition);
        // The base gives Wheel no components, so this Probe was added by the override. An override
        // can therefore add a component as well as change one.
        Assert.Equal(9, wheel.GameObject.GetComponent<Probe>()!.count);
        var marker = car.Transform.Find("Marker")!.GameObject;
        // The override sets only active, so the tag from the base has to survive beside it.
        Assert.Equal(("Marker", false), (marker.Tag, marker.ActiveSelf));

        // The base itself is untouched by what its derived template does.
        var plain = library.Prototype(world, "kit/Base");
        // The base is built after the derived template from the same library, so any change
        // leaking into shared template data would show here as a missing Spare or a Wheel at x =
        // 2.
        Assert.Equal(["Body", "Marker", "Spare"], Names(plain));
        Assert.Equal(new Vector3(1, 0, 0), plain.Transform.Find("Body/Wheel")!.LocalPosition);
        Assert.Empty(library.CheckAll());
    }

    [Fact]
    public void ASceneInstanceRemovesAndOverridesByPathAfterItsOwnChildrenAreIn()
    {
        // The override of Aerial can only work if the instance's own children are added before
        // overrides are applied. The removal reaches two levels down, and the override of Roof
        // targets a child that comes from Derived, not from the scene.
        using var folder = Kit().Write("scenes/Lot.yaml", """
            scene: Lot
            buildIndex: 0
            objects:
              - template: kit/Derived
                name: Car
                remove: [Body/Wheel]
                children:
                  - name: Aerial
                override:
                  Roof: { tag: Roof }
                  Aerial: { position: [0, 2, 0] }
            """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Lot");
        var car = world.Find("Car")!;
        Assert.Equal(["Body", "Marker", "Roof", "Aerial"], Names(car));
        // Wheel was Body's only child, so an empty list shows that the nested removal took effect
        // while Body itself stayed.
        Assert.Empty(Names(world.Find("Car/Body")!));
        Assert.Equal("Roof", world.Find("Car/Roof")!.Tag);
        Assert.Equal(new Vector3(0, 2, 0), world.Find("Car/Aerial")!.Transform.LocalPosition);
    }

    [Fact]
    public void ARepeatedEntryMakesNamedCopiesInPlaceEachWithItsOwnReferences()
    {
        // Dash uses count with a step, Post uses a list of positions with a custom first number,
        // and Spoke uses a rotation step. Post also repeats a template instance, and the override
        // of Post8 picks out one copy by its final name.
        using var folder = Kit().Write("scenes/Road.yaml", """
            scene: Road
            buildIndex: 0
            objects:
              - name: "Dash{i}"
                repeat: { count: 3, step: [2, 0, 0.5] }
                position: [-2, 0, 5]
                components: [ Probe: { target: ./Tip } ]
                children: [ { name: Tip } ]
              - name: Ring
                children:
                  - name: Hub
                  - template: kit/Base
                    name: "Post{i}"
                    repeat: { positions: [[0, 0, 1], [0, 0, 2]], first: 7 }
                    position: [1, 0, 0]
                  - name: "Spoke{i}"
                    repeat: { count: 4, step: [0, 0, 0], rotationStep: [0, 90, 0] }
                    rotation: [0, 45, 0]
                override:
                  Post8: { tag: Last }
            """);
        var world = ContentFolder.NewWorld();
        var roots = ContentFolder.Build(folder.Library(), world, "Road");
        // The three copies take the place of their single entry, before Ring, and numbering starts
        // at 1 when no first is given.
        Assert.Equal(["Dash1", "Dash2", "Dash3", "Ring"], roots.Select(r => r.Name));
        for (int k = 0; k < 3; k++)
        {
            var dash = roots[k];
            // The step is multiplied by the zero-based copy index and added to the entry's
            // position: Dash1 is at (-2, 0, 5), Dash2 at (0, 0, 5.5) and Dash3 at (2, 0, 6).
            Assert.Equal(new Vector3(-2 + 2 * k, 0, 5 + 0.5f * k), dash.Transform.LocalPosition);
            // The three Tip children share one name, so comparing object identity is what proves
            // that each copy points to its own child.
            Assert.Same(dash.Transform.Find("Tip")!.GameObject, dash.GetComponent<Probe>()!.target);
        }
        var ring = world.Find("Ring")!;
        Assert.Equal(["Hub", "Post7", "Post8", "Spoke1", "Spoke2", "Spoke3", "Spoke4"], Names(ring));
        var post7 = world.Find("Ring/Post7")!;
        var post8 = world.Find("Ring/Post8")!;
        // Listed positions are offsets from the entry's own position: (1, 0, 0) plus (0, 0, 1)
        // gives (1, 0, 1) for Post7.
        Assert.Equal(new Vector3(1, 0, 1), post7.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 2), post8.Transform.LocalPosition);
        Assert.Equal(("Untagged", "Last"), (post7.Tag, post8.Tag));
        Assert.Same(world.Find("Ring/Post8/Body"), post8.GetComponent<Probe>()!.target);
        for (int k = 0; k < 4; k++)
        {
            var spoke = world.Find($"Ring/Spoke{k + 1}")!.Transform.LocalRotation;
            // The rotation step adds to the starting 45 degrees, so the four spokes face 45, 135,
            // 225 and 315 degrees.
            var want = MathUtil.Euler(0, 45 + 90 * k, 0);
            // A quaternion and its negation describe the same rotation, so the absolute value of
            // the dot product is compared. The limit of 0.99999 allows a difference of about half
            // a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(spoke, want)) > 0.99999f, $"Spoke{k + 1} is turned {spoke}, not {45 + 90 * k} degrees");
        }
    }

    [Fact]
    public void AProblemInARepeatedEntryIsReportedOnceAtTheFirstCopyAndOneInAnOverrideOfACopyAtItsOwn()
    {
        using var folder = new ContentFolder().Write("scenes/Bad.yaml", """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Stack
                children:
                  - name: "Crate{i}"
                    repeat: { count: 30, step: [1, 0, 0] }
                    components: [ Probe: { count: x, target: ./Lid } ]
                override:
                  Crate2: { components: [ Probe: { speed: fast } ] }
            """);
        var errors = ContentFolder.BuildErrors(folder.Library(), "Bad");
        Assert.Equal(
        [
            "content/scenes/Bad.yaml:8: Stack/Crate1: field 'count': expected a whole number, got 'x'",
            "content/scenes/Bad.yaml:8: Stack/Crate1: field 'target': path './Lid': 'Crate1' has no child 'Lid' (there are no children)",
            "content/scenes/Bad.yaml:10: Stack/Crate2: field 'speed': expected a number, got 'fast'",
        ], errors);
    }

    public static TheoryData<string, string, string, string> CompositionErrors() => new()
    {
        {
            "missing base", "templates/kit/Bad.yaml",
            "template: kit/Bad\nbase: kit/Bsae\nroot:\n  tag: X\n",
            "content/templates/kit/Bad.yaml:2: Bad: unknown base template 'kit/Bsae' (did you mean kit/Base?)"
        },
        {
            "base and root template both given", "templates/kit/Bad.yaml",
            "template: kit/Bad\nbase: kit/Base\nroot:\n  template: kit/Derived\n",
            "content/templates/kit/Bad.yaml:4: Bad: field 'template': the file already names its base 'kit/Base': give the base once, as 'base:'"
        },
        {
            "a template that is its own base", "templates/kit/Loop.yaml",
            "template: kit/Loop\nbase: kit/Loop\n",
            "content/templates/kit/Loop.yaml:2: Loop: base cycle: kit/Loop -> kit/Loop"
        },
        {
            "override of a child that does not exist", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - template: kit/Derived\n    name: Car\n    override:\n      Body/Wehel: { tag: X }\n",
            "content/scenes/Bad.yaml:7: Car: field 'override': 'Body/Wehel': no child 'Wehel' under 'Car/Body' (did you mean Wheel?)"
        },
        {
            "override of a child the template removed", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - template: kit/Derived\n    name: Car\n    override:\n      Spare: { tag: X }\n",
            "content/scenes/Bad.yaml:7: Car: field 'override': 'Spare': no child 'Spare' (children: Body, Marker, Roof)"
        },
        {
            "removing a child that does not exist", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - template: kit/Base\n    name: Car\n    remove: [Sapre]\n",
            "content/scenes/Bad.yaml:6: Car: field 'remove': 'Sapre': no child 'Sapre' (did you mean Spare?)"
        },
        {
            "an override that names a template", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - template: kit/Base\n    name: Car\n    override:\n      Body: { template: kit/Base }\n",
            "content/scenes/Bad.yaml:7: Car/Body: field 'template': an override changes an existing child; add a new instance under 'children' instead"
        },
        {
            "a repeated name without {i}", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - name: Dash\n    repeat: { count: 3, step: [6, 0, 0] }\n",
            "content/scenes/Bad.yaml:5: Dash: field 'name': a repeated entry's name needs '{i}' (such as \"Dash{i}\"), or its 3 copies share one name"
        },
        {
            "a misspelt repeat key", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - name: \"Dash{i}\"\n    repeat: { count: 3, stpe: [6, 0, 0] }\n",
            "content/scenes/Bad.yaml:5: Dash1: field 'repeat.stpe': a repeat has no key 'stpe' (did you mean step?)"
        },
        {
            "count and positions together", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - name: \"Dash{i}\"\n    repeat: { count: 2, step: [1, 0, 0], positions: [[0, 0, 0]] }\n",
            "content/scenes/Bad.yaml:5: Dash1: field 'repeat': give either 'count' (with 'step') or 'positions', not both"
        },
        {
            "a bad position in a list", "scenes/Bad.yaml",
            "scene: Bad\nbuildIndex: 0\nobjects:\n  - name: \"Dash{i}\"\n    repeat:\n      positions:\n        - [0, 0, 0]\n        - [1, 0]\n",
            "content/scenes/Bad.yaml:8: Dash1: field 'repeat.positions[1]': expected [x, y, z], got [1, 0]"
        },
    };

    [Theory]
    [MemberData(nameof(CompositionErrors))]
    public void ACompositionProblemNamesFileLineObjectAndField(string what, string file, string text, string expected)
    {
        using var folder = Kit().Write(file, text);
        var errors = folder.Library().CheckAll();
        // Looks for one whole error string in the list, so further errors from the same fault do
        // not fail the case. The label and the full list are printed because the row alone would
        // not show what was reported.
        Assert.True(errors.Contains(expected), $"{what}: expected\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }

    [Fact]
    public void ACycleOfBasesIsReportedInEachFileOfTheCycle()
    {
        // Derived already has kit/Base as its base, so pointing Base back at Derived closes a
        // cycle of two files.
        using var folder = Kit()
            .Write("templates/kit/Base.yaml", "template: kit/Base\nbase: kit/Derived\n");
        var errors = folder.Library().CheckAll();
        // Each chain starts from the other file: following Derived leads to Base, and the base
        // line of Base is where the cycle closes, so that file and line carry the error.
        Assert.Contains("content/templates/kit/Base.yaml:2: Base: base cycle: kit/Derived -> kit/Base -> kit/Derived", errors);
        Assert.Contains("content/templates/kit/Derived.yaml:2: Derived: base cycle: kit/Base -> kit/Derived -> kit/Base", errors);
    }

    [Fact]
    public void AMissingBaseIsReportedOnceNotAgainForEachOverrideAndRemoval()
    {
        using var folder = Kit().Write("templates/kit/Bad.yaml", "template: kit/Bad\nbase: kit/Bsae\nroot:\n  remove: [Spare]\n  override:\n    Body/Wheel: { tag: X }\n");
        // Compares the whole list, so one extra error fails the test. With no base loaded, Spare
        // and Body/Wheel cannot exist either, and reporting them would only hide the real cause.
        Assert.Equal(["content/templates/kit/Bad.yaml:2: Bad: unknown base template 'kit/Bsae' (did you mean kit/Base?)"], folder.Library().CheckAll());
    }

    [Fact]
    public void AComponentsOwnCheckReportsAtTheLineOfTheFieldAtFault()
    {
        // Good passes every check with two parts for the default two wheels. Bad breaks three
        // checks on three separate lines, Unset leaves parts out, and Broken makes the check
        // itself throw.
        using var folder = Kit().Write("scenes/Checked.yaml", """
            scene: Checked
            buildIndex: 0
            objects:
              - template: kit/Base
                name: Car
              - name: Good
                components:
                  - Axle: { parts: [/Car, /Car/Body], next: ../Car/Marker, car: /Car, carTemplate: kit/Base }
              - name: Bad
                components:
                  - Axle:
                      wheels: 4
                      parts: [/Car]
                      next: ../Car/Makrer
                      car: /Car/Body
                      carTemplate: kit/Base
              - name: Unset
                components: [ Axle ]
              - name: Broken
                components: [ Axle: { explode: true, wheels: 0 } ]
            """);
        var library = folder.Library();
        // Loading the scene does not run the checks: only the content check does.
        ContentFolder.Build(library, ContentFolder.NewWorld(), "Checked");
        Assert.Equal(
        [
            "content/scenes/Checked.yaml:13: Bad: field 'parts': 1 parts for 4 wheels",
            "content/scenes/Checked.yaml:14: Bad: field 'next': path '../Car/Makrer': 'Car' has no child 'Makrer' (did you mean Marker?)",
            "content/scenes/Checked.yaml:15: Bad: field 'car': /Car/Body is not an instance of kit/Base (it is no template)",
            "content/scenes/Checked.yaml:18: Unset: field 'parts': 0 parts for 2 wheels",
            "content/scenes/Checked.yaml:20: Broken: the check of Axle failed: InvalidOperationException: boom",
        ], library.CheckAll());
    }
}
