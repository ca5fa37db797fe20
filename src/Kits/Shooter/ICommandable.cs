namespace Velmora.Kits.Shooter;

/// <summary>Something the player can use with the use key; the soldier's agent answers an order.</summary>
public interface ICommandable
{
    /// <summary>The player pressed use while looking at this.</summary>
    void CommandNPC();
}
