/*
 * Builds the list that ties mesh names to the functions that generate them, and hands it to a
 * catalog. Factories yields name and function pairs lazily: the car parts of each shape first,
 * then the fixed entries, then whatever CityMeshes supplies. Register walks that sequence once per
 * call and passes on the functions without invoking them, so listing a mesh builds no geometry
 * here. The names are the keys content uses, so renaming one breaks content that refers to it.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Every generated mesh content may name, by name: per car type "car/&lt;type&gt;-body", -cabin,
/// -glass, -trim, -door, -head, -tail, -brake and -beams; "car/tyre", "car/rim"; the "human/…"
/// body parts; "fps/…" first-person guns, bat, grenade, arms and the muzzle flash; "fx/…" glows
/// and effects; "prop/…" set dressing; "city/…" buildings.
/// </summary>
public static class ModelMeshes
{
    /// <summary>Registers every generated mesh with the catalog the content loader reads (once per catalog).</summary>
    public static void Register(MeshCatalog catalog)
    {
        // Enumerating here is what runs the iterator body; calling Factories alone does nothing.
        foreach (var (name, factory) in Factories()) catalog.Register(name, factory);
    }

    /// <summary>Every generated mesh's name with the function that builds it.</summary>
    public static IEnumerable<(string Name, Func<Mesh> Factory)> Factories()
    {
        // Nine entries come from each shape, so shape names must differ for the car names to stay
        // distinct.
        foreach (var s in CarShapes.All)
        {
            var shape = s;
            // The name is composed as the entry is yielded, while the lambda holds the shape and
            // builds the mesh only when invoked.
            yield return ($"car/{s.Name}-body", () => CarBodyMesh.Body(shape));
            yield return ($"car/{s.Name}-cabin", () => CarBodyMesh.CabinFrame(shape));
            yield return ($"car/{s.Name}-glass", () => CarBodyMesh.Glass(shape));
            yield return ($"car/{s.Name}-trim", () => CarBodyMesh.Trim(shape));
            yield return ($"car/{s.Name}-door", () => CarBodyMesh.Door(shape));
            yield return ($"car/{s.Name}-head", () => CarBodyMesh.HeadLights(shape));
            yield return ($"car/{s.Name}-tail", () => CarBodyMesh.TailLights(shape));
            yield return ($"car/{s.Name}-brake", () => CarBodyMesh.BrakeLights(shape));
            yield return ($"car/{s.Name}-beams", () => CarBodyMesh.HeadBeams(shape));
        }
        // Tyre and rim take no shape, so they sit outside the loop and are listed once.
        yield return ("car/tyre", WheelMeshes.Tyre);
        yield return ("car/rim", WheelMeshes.Rim);

        yield return ("human/limb", HumanoidMeshes.Limb);
        yield return ("human/torso", HumanoidMeshes.Torso);
        yield return ("human/pelvis", HumanoidMeshes.Pelvis);
        yield return ("human/head", HumanoidMeshes.Head);
        // Hair is modelled around the unit head and needs the head's scale, whereas the cap below
        // is already at real size.
        yield return ("human/hair", HumanoidMeshes.Hair);
        yield return ("human/cap", HumanoidMeshes.Cap);
        yield return ("human/hand", HumanoidMeshes.Hand);
        yield return ("human/foot", HumanoidMeshes.Foot);

        yield return ("fps/mp5", WeaponMeshes.Mp5);
        yield return ("fps/ak47", WeaponMeshes.Ak47);
        yield return ("fps/m4", WeaponMeshes.M4);
        yield return ("fps/sniper", WeaponMeshes.Sniper);
        yield return ("fps/bat", WeaponMeshes.Bat);
        yield return ("fps/grenade", WeaponMeshes.Grenade);
        yield return ("fps/arm", WeaponMeshes.Arm);
        yield return ("fps/fist", WeaponMeshes.Fist);
        yield return ("fps/flash", WeaponMeshes.Flash);

        yield return ("fx/flame", FxMeshes.Flame);
        yield return ("fx/marker", FxMeshes.Marker);
        yield return ("fx/glow", FxMeshes.Glow);
        yield return ("fx/pool", FxMeshes.LightPool);
        yield return ("fx/beam", FxMeshes.Beam);
        yield return ("fx/ring", FxMeshes.Ring);

        yield return ("prop/lamp-post", PropMeshes.LampPost);
        yield return ("prop/lamp-head", PropMeshes.LampHead);
        yield return ("prop/wall-lamp", PropMeshes.WallLamp);
        yield return ("prop/wall-6m", PropMeshes.WallSection);
        yield return ("prop/razor-wire", PropMeshes.RazorWire);
        yield return ("prop/guard-tower", PropMeshes.GuardTower);
        // Spans y 7.45 to 8.65 (8.05 ± 0.6), filling the gap between the tower's cabin walls, so
        // both meshes need the same transform.
        yield return ("prop/tower-windows", PropMeshes.TowerWindows);
        yield return ("prop/cell-block", PropMeshes.CellBlock);
        // Shares one repeatable 4 by 14 window grid with the cell block: that mesh draws the unlit
        // windows, this one the lit, so place them together.
        yield return ("prop/cell-block-windows", PropMeshes.BlockWindows);
        yield return ("prop/crate", PropMeshes.Crate);
        yield return ("prop/drum", PropMeshes.Drum);
        yield return ("prop/gate", PropMeshes.Gate);
        yield return ("prop/turntable", PropMeshes.Turntable);
        yield return ("prop/bollard", PropMeshes.Bollard);
        yield return ("prop/pine", PropMeshes.Pine);
        yield return ("prop/barrier", PropMeshes.Barrier);
        yield return ("prop/shutter", PropMeshes.Shutter);

        // An iterator cannot return a nested sequence whole, so the city entries are passed on one
        // by one.
        foreach (var city in CityMeshes.Factories()) yield return city;
    }
}
