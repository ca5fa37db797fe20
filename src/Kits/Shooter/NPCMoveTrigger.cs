using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Kits.Shooter;

/// <summary>
/// A trigger volume that, when the player walks in, orders soldiers to a position to stand watch
/// there (running, or walking). Fires once unless <see cref="repeat"/>.
/// </summary>
public sealed class NPCMoveTrigger : Component
{
    /// <summary>The soldiers ordered (objects carrying an agent).</summary>
    public GameObject[] npcsToMove = [];

    /// <summary>Where they go; this trigger's own position when unset.</summary>
    public Transform? destination = null;

    /// <summary>Run there (else walk).</summary>
    public bool runToPos = true;

    /// <summary>Order them again on every entry.</summary>
    public bool repeat = false;

    /// <summary>The order has been given.</summary>
    [NonSerialized] public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponentInParent<FPSPlayer>() is null) return;
        Order();
    }

    /// <summary>Gives the order (also for scene events).</summary>
    public void Order()
    {
        if (triggered && !repeat) return;
        triggered = true;
        var at = (destination ?? Transform).Position;
        foreach (var go in npcsToMove)
            if (go?.GetComponent<INPCAgent>() is { } agent) agent.GoToPosition(at, runToPos);
    }
}
