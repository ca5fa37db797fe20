namespace Velmora.Engine.Physics;

/// <summary>How a rigid body finds contacts.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts at each step's poses; a small fast body may pass through a thin wall.</summary>
    Discrete,
    /// <summary>Also sweeps the body along its motion, so grenades and bullets do not tunnel through thin walls.</summary>
    Continuous,
}
