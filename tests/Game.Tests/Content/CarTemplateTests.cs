/*
 * Spawns the catalogue's cars and checks that each has the child layout, wiring and measurements
 * that code reaching into it by index or path depends on. The theories run once per catalogue
 * index, so a car added to CarCatalog is covered without touching the tests. Expected positions
 * come from the same CarShapes entry that the catalogue names, which ties the template to its body
 * mesh. The last test compares the cars with one another.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Kits.Cars;
using Velmora.Kits.Models;

namespace Velmora.Game.Tests.Content;

public class CarTemplateTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// Passes indices rather than entries, so each car is reported as a case of its own.
    /// </summary>
    public static TheoryData<int> GarageIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < CarCatalog.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(GarageIndices))]
    public void Every_garage_car_has_the_fixed_child_layout_with_the_nitro_flame_sixth_and_off(int index)
    {
        var (_, car) = content.Spawn(CarCatalog.Cars[index].Template);
        var t = car.Transform;
        // Order counts as much as the names: the checks below fetch children by position, so
        // inserting one before "NitroFlame" would move it from index 5.
        string[] expected = ["Body", "Cabin", "Wheels", "Lights", "Doors", "NitroFlame", "Exhaust", "Marker"];
        Assert.Equal(expected, t.Children.Select(c => c.GameObject.Name).ToArray());
        Assert.False(t.GetChild(5).GameObject.ActiveSelf, "the nitro flame must start switched off");
        Assert.False(t.GetChild(7).GameObject.ActiveSelf, "the marker must start switched off");
        Assert.True(t.GetChild(5).GameObject.GetComponent<MeshRenderer>()!.material!.Unlit, "the nitro flame glows whatever the light");
        Assert.Equal(["FL", "FR", "RL", "RR"], t.GetChild(2).Children.Select(c => c.GameObject.Name).ToArray());
        Assert.Equal(["Head", "Tail", "Brake"], t.GetChild(3).Children.Select(c => c.GameObject.Name).ToArray());
        Assert.Equal(["DoorL", "DoorR"], t.GetChild(4).Children.Select(c => c.GameObject.Name).ToArray());
        Assert.NotNull(t.Find("Cabin/Glass")?.GameObject.GetComponent<MeshRenderer>());
        Assert.True(t.Find("Cabin/Glass")!.GameObject.GetComponent<MeshRenderer>()!.material!.Transparent, "glass is see-through");

        var rig = car.GetComponent<CarRig>()!;
        // Same object, not merely equal: the rig turns these transforms, so a reference to
        // anything else would leave the visible wheel still.
        Assert.Same(t.Find("Wheels/FL"), rig.wheelFL);
        Assert.Same(t.Find("Wheels/FR"), rig.wheelFR);
        Assert.Same(t.Find("Wheels/RL"), rig.wheelRL);
        Assert.Same(t.Find("Wheels/RR"), rig.wheelRR);
        Assert.Same(t.Find("Lights/Head")!.GameObject, rig.headLights);
        Assert.Same(t.Find("Lights/Tail")!.GameObject, rig.tailLights);
        Assert.Same(t.Find("Lights/Brake")!.GameObject, rig.brakeLights);
        Assert.Equal([t.Find("Doors/DoorL")!, t.Find("Doors/DoorR")!], rig.doors);
        // The door transform is only the pivot; the mesh that shows sits on its "Panel" child.
        foreach (var d in rig.doors) Assert.NotNull(d.Find("Panel")?.GameObject.GetComponent<MeshRenderer>());
    }

    [Theory]
    [MemberData(nameof(GarageIndices))]
    public void Wheels_and_doors_sit_where_the_body_mesh_has_its_arches_and_door_cuts(int index)
    {
        var entry = CarCatalog.Cars[index];
        // An entry naming an unknown shape gives null here, and the test fails on the next use of
        // it.
        var shape = CarShapes.Find(entry.Shape)!;
        var (_, car) = content.Spawn(entry.Template);
        var rig = car.GetComponent<CarRig>()!;
        Assert.Equal(shape.WheelRadius, rig.wheelRadius, 3);
        (Velmora.Engine.Core.Transform? Wheel, Vector3 At)[] wheels =
        [
            (rig.wheelFL, new(-shape.WheelX, shape.WheelRadius, shape.FrontAxle)),
            (rig.wheelFR, new(shape.WheelX, shape.WheelRadius, shape.FrontAxle)),
            (rig.wheelRL, new(-shape.WheelX, shape.WheelRadius, shape.RearAxle)),
            (rig.wheelRR, new(shape.WheelX, shape.WheelRadius, shape.RearAxle)),
        ];
        // Left is negative X, and the centre height equals the radius, so the tyres touch Y = 0.
        // The 1 cm tolerance allows for rounding in the template.
        foreach (var (wheel, at) in wheels)
        {
            Assert.True(Vector3.Distance(wheel!.LocalPosition, at) < 0.01f, $"{wheel.GameObject.Name} stands at {wheel.LocalPosition}, its arch is at {at}");
            // The wheel's scale is its diameter: a radius of 0.35 would need a scale of 0.7.
            // Changing the shape's radius without the template's scale fails here.
            Assert.Equal(2f * shape.WheelRadius, wheel.LocalScale.Y, 3);
        }
        // The hinge is given for the left door; the right one is its mirror image, with only X
        // negated.
        var hinge = CarBodyMesh.DoorHinge(shape);
        Assert.True(Vector3.Distance(rig.doors[0].LocalPosition, hinge) < 0.01f);
        Assert.True(Vector3.Distance(rig.doors[1].LocalPosition, hinge with { X = -hinge.X }) < 0.01f);
        // The mesh name carries the shape's name, so a template that pairs one car's body with
        // another's measurements is caught.
        Assert.Equal($"car/{shape.Name}-body", car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.mesh!.Name);
    }

    [Fact]
    public void The_garage_cars_differ_in_shape_and_colour_and_start_with_the_saloon()
    {
        Assert.Equal("cars/Sedan", CarCatalog.Cars[0].Template);
        // An index past the end falls back to the first car's template instead of throwing.
        Assert.Equal("cars/Sedan", CarCatalog.TemplateFor(99));
        var paints = new HashSet<string>();
        var bodies = new HashSet<string>();
        foreach (var entry in CarCatalog.Cars)
        {
            var (_, car) = content.Spawn(entry.Template);
            var body = car.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
            // HashSet.Add returns false for a value already present, so the message names the
            // second car of a clashing pair. Paints are compared by their hex text.
            Assert.True(paints.Add(body.material!.Color.ToHex()), $"{entry.Template} has the same paint as another car");
            Assert.True(bodies.Add(body.mesh!.Name), $"{entry.Template} has the same body as another car");
        }
        Assert.True(CarCatalog.Count >= 5);
    }
}
