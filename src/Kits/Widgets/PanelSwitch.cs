using Velmora.Engine.Core;

namespace Velmora.Kits.Widgets;

/// <summary>Opens and closes a panel from a button (close buttons, "No" in a dialog).</summary>
public sealed class PanelSwitch : Component
{
    /// <summary>The panel; this object when unset.</summary>
    public GameObject? target;

    private GameObject Target => target ?? GameObject;

    public void Open() => Target.SetActive(true);
    public void Close() => Target.SetActive(false);
    public void Toggle() => Target.SetActive(!Target.ActiveSelf);
}
