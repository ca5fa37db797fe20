namespace Velmora.Engine.Input;

/// <summary>
/// Analog inputs of a standard gamepad. Sticks read −1…1 with up and right positive; triggers
/// read 0 (released) … 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
