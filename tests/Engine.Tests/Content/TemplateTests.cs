/*
 * Checks that objects made from a template are independent copies whose internal paths lead back
 * into the same copy. The first three tests place templates in scenes, with overrides and nesting;
 * the last two go through the library's Prototype and Instantiate. Most of them use the Sedan
 * template from Fixtures, whose Probe, Menu and Body refer to one another by paths starting at
 * /Sedan. The assertions compare object identity, since two copies would look alike by value.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Content;

public sealed class TemplateTests
{
    [Fact]
    public void EachInstanceOfATemplatePointsIntoItsOwnCopy()
    {
        // The instances are renamed, but the template's paths still begin with /Sedan. That first
        // segment has to stand for the instance's root: /Sedan/Body means IntroCar/Body in one car
        // and OtherCar/Body in the other.
        using var folder = Fixtures.Folder().Write("scenes/Two.yaml", """
            scene: Two
            buildIndex: 0
            objects:
              - { template: cars/Sedan, name: IntroCar }
              - { template: cars/Sedan, name: OtherCar, position: [4, 0, 0] }
            """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Two");
        foreach (var car in new[] { "IntroCar", "OtherCar" })
        {
            var root = ContentFolder.Get<Probe>(world, car);
            var body = world.Find($"{car}/Body")!;
            Assert.Same(body, root.target);
            Assert.Same(world.Find($"{car}/Body/Wheel")!.Transform, root.anchor);
            Assert.Same(root, body.GetComponent<Probe>()!.peer);
        }
        // The binding inside the template calls the Menu of its own instance only.
        ContentFolder.Get<Probe>(world, "OtherCar/Body").onFire.Invoke();
        Assert.Empty(ContentFolder.Get<Menu>(world, "IntroCar").calls);
        // The text combines the component, method and argument of the template's onFire entry,
        // where arg is 3.
        Assert.Equal(["Menu.FreeMode(3)"], ContentFolder.Get<Menu>(world, "OtherCar").calls);
        Assert.Equal(new Vector3(4, 0, 0), world.Find("OtherCar")!.Transform.LocalPosition);
    }

    [Fact]
    public void AnInstanceMergesComponentsAndChildrenIntoTheTemplatesObjects()
    {
        // The instance repeats Probe and Body, which the template already has, and adds Echo and
        // Spoiler, which it lacks, so both merging and appending are covered.
        using var folder = Fixtures.Folder().Write("scenes/Merge.yaml", """
            scene: Merge
            buildIndex: 0
            objects:
              - template: cars/Sedan
                name: IntroCar
                position: [0, 0, 5]
                components:
                  - Probe: { count: 9 }
                  - Echo
                children:
                  - name: Body
                    components: [ { MeshRenderer: { material: { color: "#c0392b" } } } ]
                  - name: Spoiler
                    components: [ { Probe: { target: /IntroCar/Body/Wheel } } ]
            """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Merge");
        var car = world.Find("IntroCar")!;
        Assert.Equal(new Vector3(0, 0, 5), car.Transform.LocalPosition);
        // Exactly one Probe shows that the entry was merged and not added. The instance's count 9
        // replaces the template's 4, while label and target, which it doesn't mention, keep the
        // template's values.
        var probe = Assert.Single(car.GetComponents<Probe>());
        Assert.Equal(9, probe.count);
        Assert.Equal("sedan", probe.label);
        Assert.Same(world.Find("IntroCar/Body"), probe.target);
        Assert.NotNull(car.GetComponent<Echo>());
        Assert.NotNull(car.GetComponent<Menu>());

        // Merging reaches inside a child's component as well: the mesh stays the template's box
        // and the color changes from #808080 to #c0392b.
        var renderer = Assert.Single(world.Find("IntroCar/Body")!.GetComponents<MeshRenderer>());
        Assert.Same(MeshLibrary.Get("box"), renderer.mesh);
        Assert.Equal("#c0392b", renderer.material!.Color.ToHex());

        // Body is matched by name and keeps its place; Spoiler matches nothing and follows the
        // template's children.
        Assert.Equal(["Body", "Spoiler"], car.Transform.Children.Select(c => c.GameObject.Name));
        // A path written in the scene starts at the instance's name, /IntroCar, unlike the
        // template's own paths, which start at /Sedan.
        Assert.Same(world.Find("IntroCar/Body/Wheel"), ContentFolder.Get<Probe>(world, "IntroCar/Spoiler").target);
    }

    [Fact]
    public void TemplatesInsideTemplatesKeepEachFilesPathsInItsOwnInstance()
    {
        // Three files write paths against different roots here. Tail's peer comes from the Convoy
        // file, so /Convoy/Lead must lead to East/Lead or West/Lead; Tail's target comes from the
        // Sedan file, so /Sedan/Body must lead to that Tail's own Body.
        using var folder = Fixtures.Folder()
            .Write("templates/cars/Convoy.yaml", """
                template: cars/Convoy
                root:
                  name: Convoy
                  children:
                    - { template: cars/Sedan, name: Lead }
                    - template: cars/Sedan
                      name: Tail
                      components: [ { Probe: { peer: /Convoy/Lead } } ]
                """)
            .Write("scenes/Road.yaml", """
                scene: Road
                buildIndex: 0
                objects:
                  - { template: cars/Convoy, name: East }
                  - { template: cars/Convoy, name: West }
                """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Road");
        foreach (var side in new[] { "East", "West" })
        {
            var tail = ContentFolder.Get<Probe>(world, $"{side}/Tail");
            Assert.Same(ContentFolder.Get<Probe>(world, $"{side}/Lead"), tail.peer);
            Assert.Same(world.Find($"{side}/Tail/Body"), tail.target);
        }
    }

    [Fact]
    public void ATemplateOriginalIsBuiltOncePerWorldAndCopiesPointIntoThemselves()
    {
        using var folder = Fixtures.Folder().Write("scenes/Spawn.yaml", """
            scene: Spawn
            buildIndex: 0
            objects:
              - name: Spawner
                components: [ { Probe: { prefab: "@cars/Sedan" } } ]
            """);
        var library = folder.Library();
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(library, world, "Spawn");
        // The "@" value fills the field with the template's original, an object kept out of
        // world.Objects. Asking the library for the same name must return that very instance,
        // while another world gets its own.
        var original = ContentFolder.Get<Probe>(world, "Spawner").prefab!;
        Assert.True(original.IsPrototype);
        Assert.Same(original, library.Prototype(world, "cars/Sedan"));
        Assert.DoesNotContain(original, world.Objects);
        Assert.NotSame(original, library.Prototype(ContentFolder.NewWorld(), "cars/Sedan"));

        var parent = world.CreateObject("Parking");
        // One copy is made under a parent and one without, so the checks in the loop hold for both
        // ways of calling Instantiate.
        var first = library.Instantiate(world, "cars/Sedan", parent.Transform);
        var second = library.Instantiate(world, "cars/Sedan");
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Contains(first, world.Objects);
        foreach (var copy in new[] { first, second })
        {
            Assert.False(copy.IsPrototype);
            var probe = copy.GetComponent<Probe>()!;
            // These two lines would fail if a copy kept the original's references, because target
            // and anchor would then point into the prototype.
            Assert.Same(copy.Transform.Find("Body")!.GameObject, probe.target);
            Assert.Same(copy.Transform.Find("Body/Wheel"), probe.anchor);
        }
        // Firing the second copy's event must reach its own Menu alone; the empty lists on the
        // first copy and on the original show that the binding was remapped too.
        second.Transform.Find("Body")!.GameObject.GetComponent<Probe>()!.onFire.Invoke();
        Assert.Equal(["Menu.FreeMode(3)"], second.GetComponent<Menu>()!.calls);
        Assert.Empty(first.GetComponent<Menu>()!.calls);
        Assert.Empty(original.GetComponent<Menu>()!.calls);
    }

    [Fact]
    public void ATemplateMayHoldItsOwnOriginal()
    {
        // The template names itself as a prefab, so the reference must resolve to the original
        // under construction; starting another build for it would never end.
        using var folder = new ContentFolder().Write("templates/misc/Spawner.yaml", """
            template: misc/Spawner
            root:
              components: [ { Probe: { prefab: "@misc/Spawner" } } ]
            """);
        var library = folder.Library();
        var world = ContentFolder.NewWorld();
        var original = library.Prototype(world, "misc/Spawner");
        // The root has no name in the file, so the object takes the last segment of the template's
        // name: misc/Spawner gives Spawner.
        Assert.Equal("Spawner", original.Name);
        Assert.Same(original, original.GetComponent<Probe>()!.prefab);
    }
}
