namespace Velmora.Game.Combat;

/// <summary>A wandering component a brawler pauses while it engages the player.</summary>
public interface INavMovementPoints
{
    /// <summary>Wandering is allowed.</summary>
    bool canMove { get; set; }
}
