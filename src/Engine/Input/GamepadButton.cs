namespace Velmora.Engine.Input;

/// <summary>Buttons of a standard gamepad, named by position so any brand reads the same.</summary>
public enum GamepadButton
{
    /// <summary>Bottom face button (A on most pads).</summary>
    South,
    /// <summary>Right face button (B).</summary>
    East,
    /// <summary>Left face button (X).</summary>
    West,
    /// <summary>Top face button (Y).</summary>
    North,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
