namespace Velmora.Game.Modes;

// The per-world class-wide handle of the shooting mode's controller.
internal sealed class ShootingManagerHandle
{
    public shootingmanager? Live { get; set; }
}
