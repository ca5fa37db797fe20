using Velmora.Engine.Core;

namespace Velmora.Game.State;

/// <summary>The one-time intro cutscene: marks the intro as seen and shows the player's chosen car.</summary>
public sealed class cutsceneskipper : Component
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

    public void skipcutscene() => Scenes.LoadScene(SceneNames.StartIndex);
}
