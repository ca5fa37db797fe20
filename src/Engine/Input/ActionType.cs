namespace Velmora.Engine.Input;

/// <summary>What an action's value is: a button (pressed or not), one axis, or a 2D vector.</summary>
public enum ActionType
{
    Button,
    Axis,
    Vector2,
}
