using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Cars;

/// <summary>
/// Someone gets into a car: the door opens, the passenger is gone inside, the door shuts, and
/// after a moment the car sets off along its path. Works on every car under this object, so a
/// set holding one car per garage type plays the same for whichever car is shown.
/// </summary>
public sealed class CarBoarding : Component, IContentCheck
{
    /// <summary>The cars to board; empty means every car rig under this object, shown or not.</summary>
    public CarRig[] cars = [];

    /// <summary>Who gets in; hidden once inside.</summary>
    public GameObject? passenger = null;

    /// <summary>The door used (0 is the left, driver's door).</summary>
    public int door = 0;

    /// <summary>Seconds from the door opening until the passenger is inside.</summary>
    public float enterSeconds = 0.9f;

    /// <summary>Seconds the door stays open after that.</summary>
    public float closeDelay = 0.25f;

    /// <summary>Seconds from the door shutting until the car drives off.</summary>
    public float departDelay = 0.8f;

    /// <summary>Starts after boarding; this object's path driver when unset (none: the car stays).</summary>
    public PathDriver? driver = null;

    /// <summary>Called when the car sets off.</summary>
    public ActionList onDeparted = new();

    private Sequence? _running;

    public bool IsBoarding => _running is { IsRunning: true };

    public void Board()
    {
        if (IsBoarding) return;
        _running = StartCoroutine(Run());
    }

    private CarRig[] Rigs() => cars.Length > 0 ? cars : GameObject.GetComponentsInChildren<CarRig>(includeInactive: true).ToArray();

    /// <summary>A door the car does not have is never opened: the passenger vanishes through the bodywork.</summary>
    public void CheckContent(ContentCheckContext check)
    {
        var rigs = Rigs();
        if (rigs.Length == 0) check.Fail("cars", "there is no car to board: list the cars, or put this on an object with car rigs under it");
        foreach (var rig in rigs)
        {
            if (rig is null) continue;
            if ((uint)door >= (uint)rig.doors.Length)
                check.Fail("door", rig.doors.Length == 0
                    ? $"{check.PathOf(rig.GameObject)} has no doors to board by"
                    : $"door {door} does not exist on {check.PathOf(rig.GameObject)}, whose doors are 0 to {rig.doors.Length - 1}");
        }
    }

    private IEnumerator<Wait> Run()
    {
        var rigs = Rigs();
        foreach (var r in rigs) r.OpenDoor(door);
        yield return Wait.Seconds(enterSeconds);
        passenger?.SetActive(false);
        yield return Wait.Seconds(closeDelay);
        foreach (var r in rigs) r.CloseDoor(door);
        yield return Wait.Seconds(departDelay);
        (driver ?? GetComponent<PathDriver>())?.Begin();
        onDeparted.Invoke();
    }
}
