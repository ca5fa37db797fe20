using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>A second after creation, moves one object under another parent (keeping where it is in the world).</summary>
public sealed class ParentChange : Component
{
    /// <summary>The object to move, and its new parent.</summary>
    public Transform? Child = null;
    public Transform? NewParent = null;

    protected override void Awake() => Invoke(nameof(Change), 1f);

    public void Change() => Child?.SetParent(NewParent);
}
