/*
 * Translates between raylib's input codes and the engine's, so the rest of the input code can work
 * in engine terms. The key and button tables are filled once, when the class is first initialised,
 * and only read afterwards. RaylibBackend.PollInput walks them on each focused frame, asks raylib
 * whether the second item of a pair is down and reports that state under the first. Analog axes go
 * through a method instead, because their sign or range has to change on the way; like the
 * buttons, they are read from gamepad 0.
 */
using Raylib_cs;
using Velmora.Engine.Input;
using PadButton = Velmora.Engine.Input.GamepadButton;
using PadAxis = Velmora.Engine.Input.GamepadAxis;

namespace Velmora.Backend;

/// <summary>The window's key, gamepad button and gamepad axis for each one the game knows.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>
    /// Raylib's Trigger1 codes are the upper shoulder buttons; the analog triggers are read as axes
    /// in ReadPadAxis.
    /// </summary>
    public static readonly (PadButton Button, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (PadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (PadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.LeftStickPress, Raylib_cs.GamepadButton.LeftThumb), (PadButton.RightStickPress, Raylib_cs.GamepadButton.RightThumb),
        (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (PadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (PadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// The engine's axis for each of the window's: sticks have y up (the window's grows down),
    /// triggers rest at 0 (the window's at −1).
    /// </summary>
    public static float ReadPadAxis(PadAxis axis) => axis switch
    {
        PadAxis.LeftX => Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX),
        PadAxis.LeftY => -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY),
        PadAxis.RightX => Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX),
        PadAxis.RightY => -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY),
        PadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f,
        _ => (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f,
    };

    /// <summary>
    /// Runs inside the initialiser of Pairs, before PadButtons is assigned, so it must not read
    /// that table.
    /// </summary>
    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Offsets work only while both enums keep the letters consecutive: i = 2 pairs Key.C with
        // KeyboardKey.C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Keypad Enter has no pair here, since PollInput folds it into Key.Enter.
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        // 26 letters, 10 digits, 12 function keys and 16 named keys give 64 pairs.
        return list.ToArray();
    }
}
