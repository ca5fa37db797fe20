/*
 * Pins down the error text for faulty content: which file, line, object path and field each
 * message names, and which suggestion it offers. Two tables feed theories, one for single field
 * values in a fixed scene and one for whole scene files. The remaining tests cover paths inside
 * templates, the order and number of errors, and the state of the world after a failed build.
 * Errors are gathered through ContentFolder.BuildErrors or read from a caught ContentException.
 */
using Velmora.Engine.Content;

namespace Velmora.Engine.Tests.Content;

public sealed class ContentErrorTests
{
    /// <summary>
    /// A scene whose object Root carries a Probe; the case's field line lands on line 16. Logic has
    /// Menu and Echo for bindings; Root has children Child (a Probe) and two objects named Twin.
    /// </summary>
    private static string ProbeScene(string fieldLine) => $"""
        scene: Bad
        buildIndex: 0
        objects:
          - name: Logic
            components:
              - Menu
              - Echo
          - name: Root
            children:
              - name: Child
                components: [ Probe ]
              - name: Twin
              - name: Twin
            components:
              - Probe:
                  {fieldLine}
        """;

    /// <summary>
    /// Tied to the layout of ProbeScene: adding or removing a line above the field there means
    /// changing the 16 here. Nested values such as lists and bindings are written on one line, so
    /// their errors carry the same number.
    /// </summary>
    private const string At16 = "content/scenes/Bad.yaml:16: Root: ";

    /// <summary>
    /// Each row gives a label, the one field line to insert and the text the error must contain.
    /// The field part of the message follows the nesting: numbers[1] is the second list item,
    /// route[0].at a field inside a record, and onFire[0].arg the argument of the first binding. A
    /// fault in the binding as a whole stops at onFire[0]. In the unquoted colour row, YAML takes
    /// everything from the # as a comment and leaves the field empty, which is why that message
    /// talks about quotes.
    /// </summary>
    public static TheoryData<string, string, string> FieldCases => new()
    {
        { "unknown field", "cont: 3", At16 + "field 'cont': Probe has no field 'cont' (did you mean count?)" },
        { "non-serialized field", "transient: 1", At16 + "field 'transient': Probe has no field 'transient'" },
        { "fraction for an int", "count: 1.5", At16 + "field 'count': expected a whole number, got '1.5'" },
        { "yes for a bool", "flag: yes", At16 + "field 'flag': expected true or false, got 'yes'" },
        { "short vector", "v3: [1, 2]", At16 + "field 'v3': expected [x, y, z], got [1, 2]" },
        { "vector of words", "v2: [a, b]", At16 + "field 'v2': expected [x, y], got [a, b]" },
        { "five-digit colour", "tint: \"#12345\"", At16 + "field 'tint': expected a colour \"#rrggbb\" or \"#rrggbbaa\", got '#12345'" },
        { "unquoted colour", "tint: #ff0000", At16 + "field 'tint': expected a colour \"#rrggbb\" or \"#rrggbbaa\"; quote it, an unquoted # starts a comment" },
        { "enum in the wrong case", "mode: run", At16 + "field 'mode': 'run' is not a ProbeMode (did you mean Run?) (valid: Idle, Run, FastRun)" },
        { "unknown flag", "flags: Red, Green", At16 + "field 'flags': 'Green' is not a ProbeFlags" },
        { "missing child", "target: /Root/Nope", At16 + "field 'target': path '/Root/Nope': 'Root' has no child 'Nope' (children: Child, Twin)" },
        { "missing root", "target: /Rot/Child", At16 + "field 'target': path '/Rot/Child': no root object named 'Rot' (did you mean Root?)" },
        { "bare name", "target: Child", At16 + "field 'target': 'Child' is not a path: start it with '/'" },
        { "ambiguous path", "target: ./Twin", At16 + "field 'target': path './Twin' is ambiguous: 'Root' has 2 children named 'Twin'" },
        { "above the scene", "target: ../../Logic", At16 + "field 'target': path '../../Logic' goes above the scene" },
        { "the scene itself", "target: ..", At16 + "field 'target': path '..' names the scene, not an object" },
        { "missing component on target", "caption: ./Child", At16 + "field 'caption': './Child' has no Text component (it has: Probe)" },
        { "null for a non-nullable field", "onFire: ~", At16 + "field 'onFire': expected a ActionList; this field cannot be null" },
        { "bad list item", "numbers: [1, x, 3]", At16 + "field 'numbers[1]': expected a whole number, got 'x'" },
        { "unknown record field", "stats: { hp: 5, armor: 2 }", At16 + "field 'stats.armor': Stats has no field 'armor' (did you mean armour?)" },
        { "bad field in a list of records", "route: [ { at: [1, 2], wait: 1 } ]", At16 + "field 'route[0].at': expected [x, y, z], got [1, 2]" },
        { "unknown mesh", "mesh: boxx", At16 + "field 'mesh': no mesh 'boxx' (did you mean box?)" },
        { "unknown shared material", "material: prisonOrang", At16 + "field 'material': no material 'prisonOrang' in materials.yaml (did you mean prisonOrange?)" },
        { "misspelt material key", "material: { colour: \"#ffffff\" }", At16 + "field 'material.colour': a material has no key 'colour' (did you mean color?)" },
        { "unknown template original", "prefab: \"@cars/Sedn\"", At16 + "field 'prefab': unknown template '@cars/Sedn' (did you mean cars/Sedan?)" },
        { "unknown named asset", "jingle: dnig", At16 + "field 'jingle': no Jingle named 'dnig' (did you mean ding?)" },
        { "unknown sound", "clip: no-such-sound", At16 + "field 'clip': no AudioClip named 'no-such-sound'" },
        { "binding to an unknown operation", "onFire: [ { target: /Logic, call: Plya } ]", At16 + "field 'onFire[0]': no component on '/Logic' has an operation 'Plya' (did you mean Play?)" },
        { "binding to an operation the named component lacks", "onFire: [ { target: /Logic, component: Echo, call: FreeMode, arg: 2 } ]", At16 + "field 'onFire[0]': Echo has no operation 'FreeMode'" },
        { "binding argument of the wrong type", "onFire: [ { target: /Logic, call: FreeMode, arg: two } ]", At16 + "field 'onFire[0].arg': expected a whole number, got 'two' (Menu.FreeMode takes int)" },
        { "binding enum argument", "onFire: [ { target: /Logic, call: Choose, arg: Walk } ]", At16 + "field 'onFire[0].arg': 'Walk' is not a ProbeMode" },
        { "binding without its argument", "onFire: [ { target: /Logic, call: FreeMode } ]", At16 + "field 'onFire[0]': Menu.FreeMode takes an argument of type int: add 'arg:'" },
        { "binding argument to a parameterless operation", "onFire: [ { target: /Logic, component: Menu, call: Play, arg: 1 } ]", At16 + "field 'onFire[0]': Menu.Play takes no argument: remove 'arg'" },
        { "binding to a component missing on the target", "onFire: [ { target: /Root/Child, component: Menu, call: Play } ]", At16 + "field 'onFire[0]': '/Root/Child' has no Menu component (it has: Probe)" },
        { "binding to an unknown class", "onFire: [ { target: /Logic, component: Manu, call: Play } ]", At16 + "field 'onFire[0]': unknown component class 'Manu' (did you mean Menu?)" },
        { "binding with a misspelt key", "onFire: [ { target: /Logic, cal: Play } ]", At16 + "field 'onFire[0]': a binding has no key 'cal' (did you mean call?)" },
        { "binding to an unresolved target", "onFire: [ { target: /Logic/Nope, call: Play } ]", At16 + "field 'onFire[0]': path '/Logic/Nope': 'Logic' has no child 'Nope'" },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void AFieldProblemNamesFileLineObjectAndField(string what, string fieldLine, string expected)
    {
        // The shared fixture folder supplies the templates and materials that several rows need
        // for their suggestions, such as cars/Sedan for the misspelt cars/Sedn.
        using var folder = Fixtures.Folder().Write("scenes/Bad.yaml", ProbeScene(fieldLine));
        // The jingle row expects the suggestion ding, so the library must have named jingles
        // registered before the scene is built.
        var errors = ContentFolder.BuildErrors(Fixtures.WithJingles(folder.Library()), "Bad");
        // A substring match on any error is enough, so a row may leave out the end of a message.
        // The unknown flag row, for example, does not fix the list of valid names.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)),
            $"{what}: expected an error containing\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }

    public static TheoryData<string, string, string> FileCases => new()
    {
        {
            "unknown class",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Canvas
                children:
                  - name: Play
                    components:
                      - Buton: { shortcut: Enter }
            """,
            "content/scenes/Bad.yaml:8: Canvas/Play: unknown component class 'Buton' (did you mean Button?)"
        },
        {
            "unknown top-level key",
            """
            scene: Bad
            buildIndex: 0
            objets: []
            """,
            "content/scenes/Bad.yaml:3: unknown top-level key 'objets' (did you mean objects?)"
        },
        {
            "unknown object key",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Canvas
                chilren: []
            """,
            "content/scenes/Bad.yaml:5: Canvas: unknown key 'chilren' (did you mean children?)"
        },
        {
            "component fields not indented under the class",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Panel
                components:
                  - Image:
                    color: "#ffffff"
            """,
            "content/scenes/Bad.yaml:6: Panel: field 'components': each item is a one-key map"
        },
        {
            "unknown template",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - template: cars/Sedn
                name: IntroCar
            """,
            "content/scenes/Bad.yaml:4: IntroCar: unknown template 'cars/Sedn' (did you mean cars/Sedan?)"
        },
        {
            "template cycle",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - template: loop/A
            """,
            "content/templates/loop/B.yaml:5: B/A: template cycle: loop/A -> loop/B -> loop/A"
        },
        {
            "problem in an override is the scene's, at the instance's path",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - template: cars/Sedan
                name: IntroCar
                children:
                  - name: Body
                    components: [ { Probe: { count: lots } } ]
            """,
            "content/scenes/Bad.yaml:8: IntroCar/Body: field 'count': expected a whole number, got 'lots'"
        },
        {
            "override of an ambiguous child",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - template: misc/Twins
                children:
                  - name: Twin
                    tag: Player
            """,
            "content/scenes/Bad.yaml:6: Twins: child 'Twin' is ambiguous: 2 children have that name"
        },
        {
            "absolute path in a scene object naming an instance by its template name",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - template: cars/Sedan
                name: IntroCar
              - name: Driver
                components: [ { Probe: { target: /Sedan/Body } } ]
            """,
            "content/scenes/Bad.yaml:7: Driver: field 'target': path '/Sedan/Body': no root object named 'Sedan'"
        },
        {
            "bad transform values",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Thing
                position: [0, 1]
                scale: big
                layer: Nowhere
            """,
            "content/scenes/Bad.yaml:5: Thing: field 'position': expected [x, y, z], got [0, 1]"
        },
        {
            "syntax error",
            """
            scene: Bad
            buildIndex: 0
            objects: [ { name: A }
            """,
            "content/scenes/Bad.yaml:"
        },
        {
            "component that cannot be created",
            """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Thing
                components: [ Fragile ]
            """,
            "content/scenes/Bad.yaml:5: Thing: cannot create Fragile: deliberately broken"
        },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void AFileProblemNamesFileLineAndObject(string what, string scene, string expected)
    {
        // The scene is always written as Bad, so every expected text in the table that blames the
        // scene must start with that file name.
        using var folder = Fixtures.Folder().Write("scenes/Bad.yaml", scene);
        var errors = ContentFolder.BuildErrors(folder.Library(), "Bad");
        // Other errors may appear beside the expected one, which the transform row needs because
        // it sets several doubtful values. The label and all errors are printed on failure so that
        // a changed message can be compared directly.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)),
            $"{what}: expected an error containing\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }

    /// <summary>
    /// The first row uses Sedan2 because it begins with the same letters as the root Sedan: the
    /// path must be compared by whole names, not by prefix. The second row climbs out of the root
    /// with a relative path.
    /// </summary>
    [Theory]
    [InlineData("target: /Sedan2/Body", "field 'target': path '/Sedan2/Body' must start at the template's root '/Sedan'")]
    [InlineData("target: ../Outside", "field 'target': path '../Outside' leaves the template 'Sedan'")]
    public void PathsInsideATemplateStayInsideIt(string fieldLine, string expected)
    {
        // With two dollar signs only double braces insert a value, so the single braces around the
        // Probe fields stay in the YAML as a map.
        using var folder = new ContentFolder().Write("templates/cars/Sedan.yaml", $$"""
            template: cars/Sedan
            root:
              name: Sedan
              components:
                - Probe: { {{fieldLine}} }
            """);
        // The template is built alone as a prototype, with no scene around it, so the path has to
        // be refused by the template's own rules and not because a scene lacks the object.
        var ex = Assert.Throws<ContentException>(() => folder.Library().Prototype(ContentFolder.NewWorld(), "cars/Sedan"));
        // This compares a whole entry of the error list, unlike the substring checks in the
        // tables, so the message must match to its last character.
        Assert.Contains($"content/templates/cars/Sedan.yaml:5: Sedan: {expected}", ex.Errors);
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedInOrderInOneException()
    {
        // Three objects carry three different kinds of fault: a bad value, an unknown class and a
        // bad transform. None of them may stop the reading of the next.
        using var folder = new ContentFolder().Write("scenes/Bad.yaml", """
            scene: Bad
            buildIndex: 0
            objects:
              - name: A
                components:
                  - Probe: { count: x }
              - name: B
                components:
                  - Nothing
              - name: C
                position: [1, 2, 3, 4]
            """);
        // Builds directly and catches the exception, because its Message is checked as well as its
        // list of errors.
        var ex = Assert.Throws<ContentException>(() => folder.Library().SceneSource("Bad").Build(ContentFolder.NewWorld()));
        // The order must follow the lines of the file, 6, 9 and 11, and nothing is sorted before
        // comparing. Nothing resembles no known class closely enough here, so its message ends
        // without a suggestion.
        Assert.Equal(
        [
            "content/scenes/Bad.yaml:6: A: field 'count': expected a whole number, got 'x'",
            "content/scenes/Bad.yaml:9: B: unknown component class 'Nothing'",
            "content/scenes/Bad.yaml:11: C: field 'position': expected [x, y, z], got [1, 2, 3, 4]",
        ], ex.Errors);
        // Code that shows only the exception's message still gets every problem, one on each line.
        Assert.Equal(string.Join("\n", ex.Errors), ex.Message);
    }

    [Fact]
    public void AProblemInsideATemplateIsReportedOnceAtTheTemplatesLineHoweverOftenItIsUsed()
    {
        // The same template is placed twice under different names, so a message built from the
        // instance's name would come out as two different errors.
        using var folder = new ContentFolder()
            .Write("templates/cars/Broken.yaml", """
                template: cars/Broken
                root:
                  name: Broken
                  children:
                    - name: Body
                      components:
                        - Probe: { count: many }
                """)
            .Write("scenes/Bad.yaml", """
                scene: Bad
                buildIndex: 0
                objects:
                  - { template: cars/Broken, name: First }
                  - { template: cars/Broken, name: Second }
                """);
        var errors = ContentFolder.BuildErrors(folder.Library(), "Bad");
        // The object path begins at the template's root, Broken/Body, and not at First or Second.
        // That makes the error the same for both uses, and the full list comparison proves it is
        // kept once.
        Assert.Equal(["content/templates/cars/Broken.yaml:7: Broken/Body: field 'count': expected a whole number, got 'many'"], errors);
    }

    [Fact]
    public void AFailedBuildLeavesNoObjectsBehind()
    {
        // The valid object and its child come before the faulty one. If objects were left in the
        // world as they were read, Fine and AlsoFine would still be there after the failure.
        using var folder = new ContentFolder().Write("scenes/Bad.yaml", """
            scene: Bad
            buildIndex: 0
            objects:
              - name: Fine
                children: [ { name: AlsoFine } ]
              - name: Broken
                components: [ { Probe: { count: x } } ]
            """);
        // The world is kept in a variable so that it can be inspected after the build has thrown.
        var world = ContentFolder.NewWorld();
        Assert.Throws<ContentException>(() => folder.Library().SceneSource("Bad").Build(world));
        // A failed build must be all or nothing: the caller can correct the content and build
        // again into the same world without finding leftovers from the first attempt.
        Assert.Empty(world.Objects);
    }
}
