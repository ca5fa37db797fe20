namespace Velmora.Kits.Cars;

/// <summary>
/// The garage's cars in order. The index is what the game stores as the selected vehicle, and
/// what the intro's per-car lists are ordered by; index 0 is the car a new player starts with.
/// </summary>
public static class CarCatalog
{
    public static IReadOnlyList<CarEntry> Cars { get; } =
    [
        new("cars/Sedan", "Sedan", "sedan"),
        new("cars/Hatchback", "Hatchback", "hatchback"),
        new("cars/Pickup", "Pickup", "pickup"),
        new("cars/Suv", "Off-roader", "suv"),
        new("cars/Muscle", "Muscle", "muscle"),
    ];

    public static int Count => Cars.Count;

    /// <summary>The template of garage car <paramref name="index"/>; an unknown index gives the first car.</summary>
    public static string TemplateFor(int index) => (uint)index < (uint)Cars.Count ? Cars[index].Template : Cars[0].Template;
}
