using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Kits.Cars;

namespace Velmora.Game.Vehicles;

/// <summary>
/// Puts the player in the garage car chosen in "selectedvehicle" at this object's place, ready to
/// drive: body and controller from the car's own figures, the player's input, engine and tyre
/// sounds, the ram push on traffic, the chase camera following it and the HUD showing it.
/// Drop one in a scene beside a <see cref="CarCamera"/> and a <see cref="CarHud"/>.
/// </summary>
public sealed class PlayerCarSpawner : Component, IContentCheck
{
    /// <summary>The garage's car templates, in garage order ("@cars/Sedan" …).</summary>
    public GameObject[] cars = [];

    /// <summary>Garage index to spawn; −1 takes the stored "selectedvehicle".</summary>
    public int vehicle = -1;

    /// <summary>The chase camera that follows the car (optional).</summary>
    public CarCamera? carCamera = null;

    /// <summary>The HUD that shows the car and whose on-screen controls drive it (optional).</summary>
    public CarHud? hud = null;

    /// <summary>Name given to the spawned car.</summary>
    public string carName = "PlayerCar";

    /// <summary>Camera distances the camera button steps through, and the height that goes with them.</summary>
    public float[] cameraDistances = [6.5f, 8.5f, 10.5f];
    public float cameraHeight = 2f;

    /// <summary>Which of <see cref="cameraDistances"/> is in use.</summary>
    [NonSerialized] public int campos;

    private GameObject? _car;

    /// <summary>The car spawned, once it is.</summary>
    public GameObject? Car => _car;

    public CarController? Controller => _car?.GetComponent<CarController>();

    public void CheckContent(ContentCheckContext check)
    {
        if (cars.Length != CarCatalog.Count)
            check.Fail("cars", $"lists {cars.Length} cars; the garage has {CarCatalog.Count}, in garage order");
    }

    // Spawned on wake, so whatever starts in this scene (the nitro, the HUD) already finds the car.
    protected override void Awake() => Spawn();

    /// <summary>Spawns the car (done on wake); a second call replaces it.</summary>
    public GameObject? Spawn()
    {
        int index = vehicle >= 0 ? vehicle : World.Prefs.GetInt(PrefKeys.selectedvehicle);
        if ((uint)index >= (uint)cars.Length || cars[index] is null)
        {
            World.Log.Line($"{this}: no garage car {index}; spawning car 0");
            index = 0;
        }
        if (cars.Length == 0 || cars[index] is null)
        {
            World.Log.Line($"{this}: no cars to spawn");
            return null;
        }
        if (_car is not null) World.Destroy(_car);
        var car = World.Instantiate(cars[index], Transform.Position, Transform.Rotation);
        car.Name = carName;
        _car = car;

        var controller = CarController.MakeDrivable(car);
        var input = car.AddComponent<CarInput>();
        input.hud = hud;
        car.AddComponent<CarAudio>();
        car.AddComponent<trafficaddforce>();
        // The body and cabin dent where the car is hit.
        foreach (var name in new[] { "Body", "Cabin" })
            if (car.Transform.Find(name)?.GameObject is { } part && part.GetComponent<MeshDeformer>() is null) part.AddComponent<MeshDeformer>();
        if (car.GetComponent<ImpactDents>() is null) car.AddComponent<ImpactDents>();

        if (hud is not null) hud.car = controller;
        if (carCamera is not null)
        {
            carCamera.Follow(controller);
            float stored = World.Prefs.GetFloat(PrefKeys.tpsdistance);
            if (stored > 0f) carCamera.distance = stored;
        }
        return car;
    }

    /// <summary>Next chase-camera distance (the camera button): stored as the player's choice.</summary>
    public void camchange()
    {
        if (cameraDistances.Length == 0) return;
        campos = (campos + 1) % cameraDistances.Length;
        float d = cameraDistances[campos];
        var cam = carCamera ?? CarCamera.Current(World);
        if (cam is not null)
        {
            cam.distance = d;
            cam.height = cameraHeight;
        }
        World.Prefs.SetFloat(PrefKeys.tpsdistance, d);
    }

    /// <summary>Puts the car back at the spawn place, at rest.</summary>
    public void ResetCar() => Controller?.Teleport(Transform.Position, Transform.Rotation);
}
