namespace Velmora.Engine.UI;

/// <summary>A push button: press and release events, and a click when released over it.</summary>
public sealed class Button : Selectable
{
    public ActionList onClick = new();

    /// <summary>Pointer went down on the button (hold-type controls such as nitro and brake).</summary>
    public ActionList onPress = new();

    /// <summary>Pointer came up after pressing the button, wherever it is.</summary>
    public ActionList onRelease = new();

    protected internal override void PointerDown(System.Numerics.Vector2 position) => onPress.Invoke();

    protected internal override void PointerUp(bool inside)
    {
        onRelease.Invoke();
        if (inside && IsInteractable())
        {
            World.Ui.RaiseClicked(this);
            onClick.Invoke();
        }
    }

    protected internal override void Activate()
    {
        onPress.Invoke();
        onRelease.Invoke();
        World.Ui.RaiseClicked(this);
        onClick.Invoke();
    }

    /// <summary>Clicks from code, as if the player did; ignored while not interactable.</summary>
    public void Click()
    {
        if (IsInteractable()) Activate();
    }
}
