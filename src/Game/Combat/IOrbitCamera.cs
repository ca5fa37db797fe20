namespace Velmora.Game.Combat;

/// <summary>
/// The orbit camera that rides with the slow-motion bullet: while enabled it tells the bullet
/// whether the player is dragging the view (<see cref="BulletMover.isTouch"/> cleared).
/// </summary>
public interface IOrbitCamera
{
    /// <summary>Whether the orbit is running.</summary>
    bool Enabled { get; set; }
}
