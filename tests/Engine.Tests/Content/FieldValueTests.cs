/*
 * Checks how values written in scene YAML arrive in component fields, object properties and
 * references. Short cases pass a few field lines to BuildProbe, which wraps them in a complete
 * scene, builds it and hands back the Probe on Root. Cases that need several objects, a layer list
 * or a second world write their own files and build them through ContentFolder. Expected meshes
 * and sounds are compared by identity with the static MeshLibrary and AudioLibrary, so those
 * checks cover sharing as well as content.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Content;

public sealed class FieldValueTests
{
    /// <summary>
    /// Without a folder argument the method makes one and deletes it in the finally block, before
    /// the caller sees the result; the assertions therefore work on the built world alone. A folder
    /// passed in stays the caller's to dispose.
    /// </summary>
    private static (World World, Probe Probe) BuildProbe(string fields, ContentFolder? folder = null)
    {
        var own = folder is null;
        folder ??= Fixtures.Folder();
        try
        {
            // Two dollar signs make single braces plain YAML and double braces the interpolation.
            // The Probe key sits at column 8, so each field line gets ten spaces to nest beneath
            // it; nested lines such as the route entries keep their relative indent. Text on Root
            // and the Probe on Child are there for the reference test to point at.
            folder.Write("scenes/Values.yaml", $$"""
                scene: Values
                buildIndex: 0
                objects:
                  - name: Root
                    components:
                      - Probe:
                {{string.Join("\n", fields.Split('\n').Select(l => "          " + l))}}
                      - Text: { text: hello }
                    children:
                      - name: Child
                        components: [ Probe ]
                """);
            var library = Fixtures.WithJingles(folder.Library());
            var world = ContentFolder.NewWorld();
            ContentFolder.Build(library, world, "Values");
            return (world, ContentFolder.Get<Probe>(world, "Root"));
        }
        finally
        {
            if (own) folder.Dispose();
        }
    }

    /// <summary>
    /// The declared type decides the reading: the quoted "12" stays a string, both ~ and null give
    /// null, and "Red, Blue" combines two flags into one value.
    /// </summary>
    [Fact]
    public void ScalarsEnumsAndVectorsAreReadByTheFieldsDeclaredType()
    {
        var (_, p) = BuildProbe("""
            count: -3
            speed: 2.5
            ratio: 0.125
            flag: true
            label: "12"
            note: ~
            maybe: null
            mode: FastRun
            flags: Red, Blue
            v2: [1, 2]
            v3: [1, 2.5, -3]
            v4: [1, 2, 3, 4]
            turn: [0, 90, 0]
            tint: "#ff800080"
            secret: 42
            """);
        Assert.Equal(-3, p.count);
        Assert.Equal(2.5f, p.speed);
        Assert.Equal(0.125, p.ratio);
        Assert.True(p.flag);
        Assert.Equal("12", p.label);
        Assert.Null(p.note);
        Assert.Null(p.maybe);
        Assert.Equal(ProbeMode.FastRun, p.mode);
        Assert.Equal(ProbeFlags.Red | ProbeFlags.Blue, p.flags);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2.5f, -3), p.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.v4);
        // The turn of 90 degrees about Y is checked by what it does: it carries +Z (0, 0, 1) to +X
        // (1, 0, 0). Four decimals of tolerance absorb the rounding of the trigonometry.
        var forward = Vector3.Transform(Vector3.UnitZ, p.turn);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);
        Assert.Equal("#ff800080", p.tint.ToHex());
        Assert.Equal(42, p.Secret);
    }

    [Fact]
    public void ListsArraysAndRecordsAreBuiltFieldByField()
    {
        // The second route entry and the stats map leave fields out on purpose, so that partly
        // written records are covered too.
        var (_, p) = BuildProbe("""
            numbers: [3, 1, 2]
            words: [alpha, "beta gamma"]
            route:
              - { at: [1, 0, 0], wait: 0.5 }
              - { at: [0, 0, 2] }
            home: { wait: 3 }
            stats: { armour: 0.25 }
            """);
        Assert.Equal([3, 1, 2], p.numbers);
        Assert.Equal(["alpha", "beta gamma"], p.words);
        Assert.Equal(2, p.route.Count);
        Assert.Equal(new Vector3(1, 0, 0), p.route[0].at);
        Assert.Equal(0.5f, p.route[0].wait);
        Assert.Equal(new Vector3(0, 0, 2), p.route[1].at);
        Assert.Equal(3f, p.home.wait);
        // A record map sets only the fields it names; the rest keep the class's defaults.
        Assert.Equal(0.25f, p.stats.armour);
        Assert.Equal(100, p.stats.hp);
    }

    [Fact]
    public void ReferencesResolveToObjectsTransformsAndComponents()
    {
        var (world, p) = BuildProbe("""
            target: ./Child
            anchor: /Root/Child
            caption: .
            peer: ./Child
            """);
        // World.Find takes the path without the leading slash that the scene file uses, so
        // "Root/Child" here and /Root/Child there name the same object.
        var child = world.Find("Root/Child")!;
        Assert.Same(child, p.target);
        Assert.Same(child.Transform, p.anchor);
        // The path "." names Root itself, and the field's type then selects what is stored:
        // caption receives the Text that BuildProbe placed beside the Probe. In the same way
        // ./Child gives a GameObject for target and a Probe for peer.
        Assert.Same(p.GameObject.GetComponent<Text>(), p.caption);
        Assert.Same(child.GetComponent<Probe>(), p.peer);
    }

    [Fact]
    public void MeshesComeFromTheBuiltInsAndTheCatalogAndSharedMaterialsAreOnePerWorld()
    {
        using var folder = Fixtures.Folder().Write("scenes/Two.yaml", """
            scene: Two
            buildIndex: 1
            objects:
              - name: A
                components: [ { MeshRenderer: { mesh: car/body, material: lamp } } ]
              - name: B
                components: [ { MeshRenderer: { mesh: box, material: lamp } } ]
              - name: C
                components: [ { MeshRenderer: { material: { color: "#102030", unlit: true } } } ]
            """);
        var library = folder.Library();
        int built = 0;
        var body = new MeshBuilder();
        body.Box(Vector3.Zero, new Vector3(2, 1, 4));
        // The factory is registered before the scene is built, because car/body has to resolve
        // during the build. It counts its own calls, which lets the last assertion show that two
        // worlds caused one mesh build.
        library.Meshes.Register("car/body", () => { built++; return body.Build("car/body"); });

        var world = ContentFolder.NewWorld();
        ContentFolder.Build(library, world, "Two");
        var a = ContentFolder.Get<MeshRenderer>(world, "A");
        var b = ContentFolder.Get<MeshRenderer>(world, "B");
        var c = ContentFolder.Get<MeshRenderer>(world, "C");
        Assert.Equal("car/body", a.mesh!.Name);
        Assert.Same(MeshLibrary.Get("box"), b.mesh);
        // A and B name lamp separately yet share one instance, so a change to the material of one
        // would show on the other. C writes its material inline, with its own color.
        Assert.Same(a.material, b.material);
        // The expected values come from the lamp entry in Fixtures.Materials, so editing that
        // entry means editing these three lines.
        Assert.Equal("#ffb347", a.material!.Color.ToHex());
        Assert.Equal("#ffb347", a.material.Emission.ToHex());
        Assert.True(a.material.Unlit);
        Assert.Equal("#102030", c.material!.Color.ToHex());
        Assert.True(c.material.Unlit);

        // The second world, built from the same library, separates the two lifetimes: lamp is
        // created anew for it, while the car/body mesh is reused.
        var other = ContentFolder.NewWorld();
        ContentFolder.Build(library, other, "Two");
        Assert.NotSame(a.material, ContentFolder.Get<MeshRenderer>(other, "A").material);
        Assert.Same(a.mesh, ContentFolder.Get<MeshRenderer>(other, "A").mesh);
        Assert.Equal(1, built);
    }

    [Fact]
    public void NamedAssetsComeFromAPluggedInResolverAndSoundsFromTheAudioLibrary()
    {
        // Taking the first name the library offers avoids tying the test to a particular sound,
        // but needs the list to hold at least one. The name "dong" resolves because BuildProbe
        // passes its library through Fixtures.WithJingles.
        var sound = Velmora.Engine.Audio.AudioLibrary.Names[0];
        var (_, p) = BuildProbe($"jingle: dong\nclip: {sound}");
        Assert.Equal("dong", p.jingle!.Name);
        Assert.Same(Velmora.Engine.Audio.AudioLibrary.Get(sound), p.clip);
    }

    [Fact]
    public void ObjectPropertiesAndTheRectShorthandSetTheObjectAndItsRectTransform()
    {
        using var folder = new ContentFolder()
            .Write("layers.yaml", "layers: { ContentCheckLayer: 30 }\n")
            .Write("scenes/Props.yaml", """
                scene: Props
                buildIndex: 0
                objects:
                  - name: Thing
                    tag: Player
                    layer: ContentCheckLayer
                    active: false
                    position: [1, 2, 3]
                    rotation: [0, 180, 0]
                    scale: 2
                    components: [ { Probe: { enabled: false } } ]
                  - name: Panel
                    layer: UI
                    scale: [1, 2, 1]
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], pivot: [0, 1], pos: [5, 6], size: [-10, -20] }
                    components: [ Image ]
                """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Props");
        // Thing is written with active: false, so the lookup must ask for inactive objects; Panel
        // below is active and needs no such flag.
        var thing = world.Find("Thing", includeInactive: true)!;
        Assert.Equal("Player", thing.Tag);
        Assert.Equal(30, thing.Layer);
        // The number 30 comes from layers.yaml, and the world's physics must know the name as well
        // as the object carrying the number.
        Assert.Equal(30, world.Physics.NameToLayer("ContentCheckLayer"));
        Assert.False(thing.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), thing.Transform.LocalPosition);
        Assert.Equal(180f, thing.Transform.LocalEulerAngles.Y, 3);
        // A single number scales all three axes, so 2 becomes (2, 2, 2); Panel's list [1, 2, 1]
        // sets them one by one.
        Assert.Equal(new Vector3(2), thing.Transform.LocalScale);
        Assert.False(thing.GetComponent<Probe>()!.Enabled);

        var panel = world.Find("Panel")!;
        // UI is absent from this folder's layers.yaml, so 5 is the engine's own number for it.
        Assert.Equal(5, panel.Layer);
        Assert.Equal(new Vector3(1, 2, 1), panel.Transform.LocalScale);
        var rect = panel.GetComponent<RectTransform>()!;
        // The scene lists just Image for Panel, yet the RectTransform must exist and come first in
        // the component list.
        Assert.Same(rect, panel.Components[0]);
        Assert.Equal(new Vector2(0, 0), rect.anchorMin);
        Assert.Equal(new Vector2(1, 1), rect.anchorMax);
        Assert.Equal(new Vector2(0, 1), rect.pivot);
        Assert.Equal(new Vector2(5, 6), rect.anchoredPosition);
        Assert.Equal(new Vector2(-10, -20), rect.sizeDelta);
    }

    [Fact]
    public void PathsResolveAgainstTheWholeSceneSoLaterObjectsCanBeNamed()
    {
        // First refers to Later before the file declares it, so references can't be resolved in
        // file order. Each ".." climbs one level: from Inner, ../../Later passes First, reaches
        // the top of the scene and goes down to Later.
        using var folder = new ContentFolder().Write("scenes/Forward.yaml", """
            scene: Forward
            buildIndex: 0
            objects:
              - name: First
                components:
                  - Probe: { target: /Later/Deep, peer: ../Later/Deep }
                children:
                  - name: Inner
                    components: [ { Probe: { target: ../../Later, anchor: ../../First/Inner } } ]
              - name: Later
                children:
                  - name: Deep
                    components: [ Probe ]
            """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Forward");
        var deep = world.Find("Later/Deep")!;
        var first = ContentFolder.Get<Probe>(world, "First");
        Assert.Same(deep, first.target);
        Assert.Same(deep.GetComponent<Probe>(), first.peer);
        var inner = ContentFolder.Get<Probe>(world, "First/Inner");
        Assert.Same(world.Find("Later"), inner.target);
        // The path ../../First/Inner climbs out and comes back down, so it must end at the very
        // object that holds the field.
        Assert.Same(inner.Transform, inner.anchor);
    }
}
