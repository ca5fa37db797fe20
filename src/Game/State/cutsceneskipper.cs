using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Kits.Cars;

namespace Velmora.Game.State;

/// <summary>The one-time intro cutscene: marks the intro as seen and shows the player's chosen car.</summary>
public sealed class cutsceneskipper : Component, IContentCheck
{
    /// <summary>One car per garage vehicle for the first car shot, by garage index.</summary>
    public GameObject[] Carsshot1 = [];

    /// <summary>One car per garage vehicle for the second car shot, by garage index.</summary>
    public GameObject[] Carsshot2 = [];

    /// <summary>The cars shown in this run.</summary>
    [NonSerialized] public GameObject? Carshot1;
    [NonSerialized] public GameObject? CarShot2;

    protected override void Awake()
    {
        World.Prefs.SetInt(PrefKeys.gameloadfirsttime, 1);
        int index = World.Prefs.GetInt(PrefKeys.selectedvehicle);
        Carshot1 = Pick(Carsshot1, index, "Carsshot1");
        CarShot2 = Pick(Carsshot2, index, "Carsshot2");
        Carshot1?.SetActive(true);
        CarShot2?.SetActive(true);
    }

    private GameObject? Pick(GameObject[] cars, int index, string field)
    {
        if (cars.Length == 0) return null;
        if ((uint)index < (uint)cars.Length) return cars[index];
        // A stored index beyond the shots (a car added later, a damaged save) shows the first car rather than none.
        World.Log.Line($"intro: selectedvehicle {index} has no car in {field}; showing car 0");
        return cars[0];
    }

    /// <summary>
    /// Each shot holds one car per garage car, in garage order: a list one short shows car 0 for
    /// the last car, and two swapped entries show the player a car they did not choose.
    /// </summary>
    public void CheckContent(ContentCheckContext check)
    {
        CheckShot(check, Carsshot1, nameof(Carsshot1));
        CheckShot(check, Carsshot2, nameof(Carsshot2));
    }

    private static void CheckShot(ContentCheckContext check, GameObject[] cars, string field)
    {
        if (cars.Length == 0) return;
        if (cars.Length != CarCatalog.Count)
            check.Fail(field, $"{cars.Length} cars for a garage of {CarCatalog.Count}: one per garage car, in garage order ({string.Join(", ", CarCatalog.Cars.Select(c => c.Template))})");
        for (int i = 0; i < Math.Min(cars.Length, CarCatalog.Count); i++)
        {
            var want = CarCatalog.Cars[i].Template;
            var made = check.TemplateOf(cars[i]);
            if (made != want)
                check.Fail($"{field}[{i}]", $"{check.PathOf(cars[i])} is {(made is null ? "not a car template" : $"a {made}")}, but garage car {i} is {want}");
        }
    }

    public void skipcutscene() => Scenes.LoadScene(SceneNames.Start);
}
