using Velmora.Engine.Core;

namespace Velmora.Engine.Input;

/// <summary>
/// Enables action groups while it is active, so a scene or a player object says in content what
/// it plays with (<c>ActionGroups: { groups: [common, onFoot], lockCursor: true }</c>) and the
/// groups go off with it when the scene unloads.
/// </summary>
public sealed class ActionGroups : Component
{
    /// <summary>Groups of the input map to enable while this component is active.</summary>
    public List<string> groups = new();

    /// <summary>Ask for the cursor lock (mouse look) while active.</summary>
    public bool lockCursor = false;

    private readonly List<string> _enabled = new();

    protected internal override void OnEnable()
    {
        foreach (var g in groups)
        {
            World.Actions.Enable(g);
            _enabled.Add(g);
        }
        if (lockCursor) World.Input.CursorLockRequested = true;
    }

    protected internal override void OnDisable()
    {
        // What was enabled, not what the list says now: a list changed while active still balances.
        foreach (var g in _enabled) World.Actions.Disable(g);
        _enabled.Clear();
        if (lockCursor) World.Input.CursorLockRequested = false;
    }
}
