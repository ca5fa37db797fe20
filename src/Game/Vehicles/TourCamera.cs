using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Kits.Minimap;

namespace Velmora.Game.Vehicles;

/// <summary>
/// Swaps between driving and a sightseeing tour: <see cref="key"/> switches the tour camera's
/// object on (it wins over the chase camera while on) and off again. The destination arrow is
/// measured in whichever camera is showing.
/// </summary>
public sealed class TourCamera : Component, IContentCheck
{
    /// <summary>The tour's camera; its object is switched on for the tour and off for driving.</summary>
    public Camera? tour = null;

    /// <summary>The chase camera shown while driving.</summary>
    public Camera? drive = null;

    /// <summary>Destination arrow to draw in the camera that is showing (optional).</summary>
    public NavigationMarker? navigation = null;

    /// <summary>Key that starts and ends the tour.</summary>
    public Key key = Key.T;

    /// <summary>Whether the scene opens on the tour.</summary>
    public bool startOnTour = false;

    /// <summary>The tour camera is showing.</summary>
    public bool OnTour => tour is not null && tour.GameObject.ActiveSelf;

    public void CheckContent(ContentCheckContext check)
    {
        if (tour is null) check.Fail("tour", "names no camera to tour with");
        if (drive is null) check.Fail("drive", "names no chase camera to come back to");
    }

    protected override void Start() => Show(startOnTour);

    protected override void Update()
    {
        if (World.Input.GetKeyDown(key)) Show(!OnTour);
    }

    /// <summary>Shows the tour (true) or the chase camera (false).</summary>
    public void Show(bool onTour)
    {
        if (tour is null) return;
        tour.GameObject.SetActive(onTour);
        if (navigation is not null) navigation.view = onTour ? tour : drive;
    }
}
