using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Frontend;

/// <summary>One car of the garage: its model, its paint and wheel materials, its lamps and doors.</summary>
public sealed class VehicleSetting
{
    /// <summary>Name shown to the player.</summary>
    public string name = "Car 1";

    /// <summary>The car's model in the showroom.</summary>
    public GameObject? vehicle = null;

    /// <summary>Wheel rim material the wheel tab recolours.</summary>
    public Material? ringMat = null;

    /// <summary>Paint material the body tab recolours.</summary>
    public Material? bodyMat = null;

    /// <summary>The lamps, switched by the lights button.</summary>
    public GameObject? lights = null;

    /// <summary>Euler angles of the open left door; the right door opens to the negated angles.</summary>
    public Vector3 doorAxle = new(0, 45, 0);

    /// <summary>Door hinges.</summary>
    public Transform? leftDoor = null;
    public Transform? rightDoor = null;
}
