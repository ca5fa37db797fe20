namespace Velmora.Engine.UI;

/// <summary>A push button: press and release events, and a click when released over it.</summary>
public sealed class Button : Selectable
{
    public ActionList onClick = new();

    /// <summary>Pointer went down on the button (hold-type controls such as nitro and brake).</summary>
    public ActionList onPress = new();

    /// <summary>Pointer came up after pressing the button, wherever it is.</summary>
    public ActionList onRelease = new();

    protected internal override void PointerDown(System.Numerics.Vector2 position) => onPress.Invoke(Report);

    protected internal override void PointerUp(bool inside)
    {
        onRelease.Invoke(Report);
        if (inside && IsInteractable())
        {
            World.Ui.RaiseClicked(this);
            onClick.Invoke(Report);
        }
    }

    protected internal override void Activate()
    {
        onPress.Invoke(Report);
        onRelease.Invoke(Report);
        World.Ui.RaiseClicked(this);
        onClick.Invoke(Report);
    }

    private void Report(Exception e) => World.ReportError(this, "onClick", e);

    /// <summary>Clicks from code, as if the player did; ignored while not interactable.</summary>
    public void Click()
    {
        if (IsInteractable()) Activate();
    }
}
