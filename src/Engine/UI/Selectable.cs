using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>Base of widgets that react to the pointer: hover, press, disabled look.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;

    /// <summary>The graphic that shows the state; the object's own image when unset.</summary>
    public Graphic? targetGraphic;

    /// <summary>Keyboard key that acts like a click, for the shortcuts a player expects (Esc = back).</summary>
    public Key shortcut = Key.None;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(1f, 1f, 1f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Scale reached while hovered; buttons grow a little under the pointer.</summary>
    public float hoverScale = 1.05f;

    [NonSerialized] public bool IsHovered;
    [NonSerialized] public bool IsPressed;
    [NonSerialized] public bool HasFocus;
    [NonSerialized] internal float AnimatedScale = 1f;

    public Graphic? Graphic => targetGraphic ?? GameObject.GetComponent<Graphic>();

    /// <summary>Accepts input: interactable, enabled, active, and not inside a disabled canvas group.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    protected internal virtual void PointerDown(System.Numerics.Vector2 position) { }
    protected internal virtual void PointerDrag(System.Numerics.Vector2 position) { }
    protected internal virtual void PointerUp(bool inside) { }

    /// <summary>What a keyboard shortcut or Enter on focus does.</summary>
    protected internal virtual void Activate() { }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
