namespace Velmora.Engine.Physics;

/// <summary>A component on a character controller's object that wants to hear what the controller runs into.</summary>
public interface IControllerColliderHitHandler
{
    /// <summary>Called after a move, once for each collider the move ran into.</summary>
    void OnControllerColliderHit(ControllerColliderHit hit);
}
