using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// Settings of the car kit, one set per world, made on first use with <see cref="Instance"/>; the
/// chosen control type lasts as long as the world (the rest of the run) and is not saved.
/// </summary>
public sealed class CarControllerSettings
{
    /// <summary>The control type for cars; touch buttons until the player picks another.</summary>
    public MobileControlType mobileController { get; set; } = MobileControlType.TouchButtons;

    /// <summary>Default chase-camera distance behind the car, in metres.</summary>
    public float cameraDistance { get; set; } = 6.5f;

    /// <summary>Default chase-camera height above the car, in metres.</summary>
    public float cameraHeight { get; set; } = 2.2f;

    /// <summary>The settings of <paramref name="world"/>, made with their defaults the first time they are asked for.</summary>
    public static CarControllerSettings Instance(World world) => world.GetOrAddService<CarControllerSettings>();

    /// <summary>Whether <paramref name="world"/> has asked for its settings yet.</summary>
    public static bool IsLoaded(World world) => world.TryGetService<CarControllerSettings>() is not null;
}
