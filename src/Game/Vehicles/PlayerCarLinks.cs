using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Kits.Minimap;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Vehicles;

/// <summary>
/// Points what lives around the player at the car a <see cref="PlayerCarSpawner"/> spawned: the
/// traffic and walkers centre on it and make way for it, the corner map turns with it and the
/// destination arrow is drawn from it. The car only exists at run time, so the scene names the
/// spawner and this fills the references in, again whenever the spawner replaces the car.
/// </summary>
public sealed class PlayerCarLinks : Component, IContentCheck
{
    /// <summary>The spawner whose car is followed.</summary>
    public PlayerCarSpawner? spawner = null;

    /// <summary>Traffic to centre on the car (optional).</summary>
    public TrafficSystem? traffic = null;

    /// <summary>Walkers to centre on the car (optional).</summary>
    public PedestrianSystem? pedestrians = null;

    /// <summary>Corner map that follows and turns with the car (optional).</summary>
    public MiniMap? minimap = null;

    /// <summary>Destination arrow measured from the car (optional).</summary>
    public NavigationMarker? navigation = null;

    private GameObject? _linked;

    public void CheckContent(ContentCheckContext check)
    {
        if (spawner is null) check.Fail("spawner", "names no PlayerCarSpawner; nothing would follow the player's car");
    }

    protected override void Start() => Link();

    // The spawner may replace the car (a reset, a garage change): follow the new one.
    protected override void Update()
    {
        if (!ReferenceEquals(spawner?.Car, _linked)) Link();
    }

    /// <summary>Points every reference at the spawner's current car (nothing while there is none).</summary>
    public void Link()
    {
        var car = spawner?.Car;
        _linked = car;
        if (car is null) return;
        if (traffic is not null) traffic.player = car.Transform;
        if (pedestrians is not null) pedestrians.player = car.Transform;
        if (minimap is not null) minimap.target = car.Transform;
        if (navigation is not null) navigation.from = car.Transform;
    }
}
