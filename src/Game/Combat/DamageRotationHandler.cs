using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

/// <summary>The bent pose a car part takes when it is first hit (<see cref="BreakVehicleParts"/>): a local rotation and, optionally, a local position.</summary>
public sealed class DamageRotationHandler : Component
{
    /// <summary>Bent local rotation, Euler degrees.</summary>
    public float rotation_x = -90f;
    public float rotation_y = 0f;
    public float rotation_z = 0f;

    /// <summary>Also move the part to the position below.</summary>
    public bool changePos = false;

    /// <summary>Bent local position.</summary>
    public float position_x = 0f;
    public float position_y = 0f;
    public float position_z = 0f;
}
