using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// Pointer, buttons, keys and the gamepad as of this frame. The host (window or script) feeds it
/// before the frame runs; edges (down/up) last exactly one frame. It also owns the cursor lock:
/// game code asks for it, and the lock gives way to Esc, focus loss and full-screen covers.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int PadButtonCount = (int)GamepadButton.DpadRight + 1;
    private const int PadAxisCount = (int)GamepadAxis.RightTrigger + 1;

    // A key is held when the keyboard holds it or a gamepad button stands in for it.
    private readonly bool[] _keyboard = new bool[KeyCount];
    private readonly bool[] _padKey = new bool[KeyCount];
    private readonly bool[] _scriptKey = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padDown = new bool[PadButtonCount];
    private readonly bool[] _padUp = new bool[PadButtonCount];
    // A pad button held when it starts standing in for a key waits for its release first, so the
    // Start that opened a pause panel does not also press the panel's Esc.
    private readonly bool[] _standInWaits = new bool[PadButtonCount];
    private readonly float[] _axes = new float[PadAxisCount];
    private Vector2 _mouseDelta;
    private bool _standInActive = true;
    private bool _coverWasOpen;
    private bool _lockRequested;
    private bool _locked;

    /// <summary>The gamepad buttons that stand in for keys while the menus have the pad.</summary>
    private static readonly (GamepadButton Button, Key Key)[] StandIns =
    [
        (GamepadButton.DpadUp, Key.Up), (GamepadButton.DpadDown, Key.Down),
        (GamepadButton.DpadLeft, Key.Left), (GamepadButton.DpadRight, Key.Right),
        (GamepadButton.South, Key.Enter), (GamepadButton.East, Key.Escape), (GamepadButton.Start, Key.Escape),
    ];

    /// <summary>The pointer in screen pixels; (−1, −1) when there is none, as while the cursor is locked.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>Set while a script or test drives the pointer; the window then leaves pointer and buttons alone.</summary>
    public bool PointerScripted { get; set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Mouse movement this frame in pixels, x right and y down as on screen: pointer motion, or raw motion while locked.</summary>
    public Vector2 MouseDelta => _mouseDelta;

    /// <summary>Mouse sensitivity applied to the "Mouse X"/"Mouse Y" axes (pixels to axis units).</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>Stick deflection below this (radially) reads as centred; the rest is rescaled to 0…1.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Trigger travel below this reads as released; the rest is rescaled to 0…1.</summary>
    public float TriggerDeadZone { get; set; } = 0.1f;

    /// <summary>One touch is reported while the primary button is held, as a touch screen would.</summary>
    public int TouchCount => _buttons[0] ? 1 : 0;

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];
    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>Named axes: "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => _mouseDelta.X * MouseAxisScale,
        // Screen y grows downwards; moving the mouse up looks up.
        "Mouse Y" => -_mouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => ScrollDelta,
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => throw new ArgumentException($"unknown input axis '{name}'"),
    };

    // --- gamepad --------------------------------------------------------------------------

    /// <summary>Whether a gamepad is plugged in; without one every pad button and axis reads idle.</summary>
    public bool GamepadConnected { get; private set; }

    public bool GetGamepadButton(GamepadButton button) => _pad[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => _padDown[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => _padUp[(int)button];

    /// <summary>An axis as the pad reports it, before any dead zone.</summary>
    public float GetGamepadAxisRaw(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>A stick with the radial dead zone applied: centred inside it, then rescaled so full deflection is still 1.</summary>
    public Vector2 GetStick(bool left)
    {
        var raw = left
            ? new Vector2(_axes[(int)GamepadAxis.LeftX], _axes[(int)GamepadAxis.LeftY])
            : new Vector2(_axes[(int)GamepadAxis.RightX], _axes[(int)GamepadAxis.RightY]);
        float m = raw.Length();
        float dz = Math.Clamp(StickDeadZone, 0f, 0.99f);
        if (m <= dz) return Vector2.Zero;
        // Radial, not per axis: a stick pushed diagonally keeps its direction.
        return raw / m * MathF.Min(1f, (m - dz) / (1f - dz));
    }

    /// <summary>A trigger (0…1) with its dead zone applied and the rest rescaled to 0…1.</summary>
    public float GetTrigger(bool left)
    {
        float raw = _axes[(int)(left ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger)];
        float dz = Math.Clamp(TriggerDeadZone, 0f, 0.99f);
        return raw <= dz ? 0f : MathF.Min(1f, (raw - dz) / (1f - dz));
    }

    /// <summary>The rumble the game asked for and the backend has not played yet (low, high motor 0…1, seconds).</summary>
    public (float Low, float High, float Seconds)? PendingRumble { get; private set; }

    /// <summary>Asks the pad to rumble; silently nothing without a pad or a backend that can.</summary>
    public void Rumble(float low, float high, float seconds) =>
        PendingRumble = (Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), MathF.Max(0f, seconds));

    /// <summary>The backend takes the pending rumble to play it.</summary>
    public (float Low, float High, float Seconds)? TakeRumble()
    {
        var r = PendingRumble;
        PendingRumble = null;
        return r;
    }

    // --- cursor lock ----------------------------------------------------------------------

    /// <summary>
    /// Game code sets this while it wants mouse look (hidden cursor, raw motion). Setting it anew
    /// also takes back a lock the player let go with Esc.
    /// </summary>
    public bool CursorLockRequested
    {
        get => _lockRequested;
        set
        {
            if (value && !_lockRequested) CursorReleasedByEscape = false;
            _lockRequested = value;
        }
    }

    /// <summary>Whether the cursor is locked this frame: requested, focused, no cover open and not let go with Esc.</summary>
    public bool CursorLocked => _locked;

    /// <summary>True after Esc let go of a requested lock, until a cover opens and closes, a click in the game view, or a new request.</summary>
    public bool CursorReleasedByEscape { get; private set; }

    /// <summary>Whether the window has the keyboard; the host clears it on focus loss.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>True while the gamepad's d-pad, A, B and Start stand in for arrows, Enter and Esc (menus and covers).</summary>
    public bool PadDrivesMenus => _standInActive;

    // --- fed by the host ----------------------------------------------------------------

    public void SetPointer(Vector2 position)
    {
        // A locked cursor has no position; its motion arrives through AddMouseDelta.
        if (_locked) return;
        if (PointerPosition.X >= 0) _mouseDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void AddMouseDelta(Vector2 delta) => _mouseDelta += delta;
    public void AddScroll(float delta) => ScrollDelta += delta;

    public void SetButton(int button, bool held)
    {
        if ((uint)button >= 3 || _buttons[button] == held) return;
        _buttons[button] = held;
        if (held) _buttonsDown[button] = true;
        else _buttonsUp[button] = true;
    }

    public void SetKey(Key key, bool held)
    {
        if (key == Key.None) return;
        _keyboard[(int)key] = held;
        Refresh((int)key);
    }

    /// <summary>Holds a key for a script or test, beside whatever the keyboard does (the window rewrites keyboard keys each frame).</summary>
    public void SetScriptedKey(Key key, bool held)
    {
        if (key == Key.None) return;
        _scriptKey[(int)key] = held;
        Refresh((int)key);
    }

    public void SetGamepadConnected(bool connected)
    {
        if (GamepadConnected == connected) return;
        GamepadConnected = connected;
        if (connected) return;
        for (int b = 0; b < PadButtonCount; b++) SetGamepadButton((GamepadButton)b, false);
        Array.Clear(_axes);
    }

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        int b = (int)button;
        if ((uint)b >= PadButtonCount || _pad[b] == held) return;
        if (held && !GamepadConnected) GamepadConnected = true;
        _pad[b] = held;
        if (held) _padDown[b] = true;
        else
        {
            _padUp[b] = true;
            _standInWaits[b] = false;
        }
    }

    /// <summary>Sets an axis as the pad reports it; sticks are clamped to −1…1, triggers to 0…1.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if ((uint)a >= PadAxisCount) return;
        if (!float.IsFinite(value)) value = 0f;
        value = axis >= GamepadAxis.LeftTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
        if (value != 0f && !GamepadConnected) GamepadConnected = true;
        _axes[a] = value;
    }

    /// <summary>Releases everything, for when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _keyboard[i] = false;
            _padKey[i] = false;
            _scriptKey[i] = false;
            Refresh(i);
        }
        for (int b = 0; b < 3; b++) SetButton(b, false);
        for (int b = 0; b < PadButtonCount; b++) SetGamepadButton((GamepadButton)b, false);
        Array.Clear(_axes);
    }

    private void Refresh(int k)
    {
        bool held = _keyboard[k] || _padKey[k] || _scriptKey[k];
        if (_held[k] == held) return;
        _held[k] = held;
        if (held) _down[k] = true;
        else _up[k] = true;
    }

    /// <summary>
    /// Runs first in a frame, once the host has fed it: lets the pad stand in for keys while the
    /// menus own it (no action group enabled, or a cover up), before the interface reads the keys.
    /// </summary>
    internal void BeginFrame(bool coverOpen, bool gameplayActive)
    {
        bool standIn = coverOpen || !gameplayActive;
        if (standIn && !_standInActive)
            for (int b = 0; b < PadButtonCount; b++) _standInWaits[b] = _pad[b];
        _standInActive = standIn;
        foreach (var (_, key) in StandIns) _padKey[(int)key] = false;
        if (standIn)
            foreach (var (button, key) in StandIns)
                if (_pad[(int)button] && !_standInWaits[(int)button]) _padKey[(int)key] = true;
        foreach (var (_, key) in StandIns) Refresh((int)key);
    }

    /// <summary>Settles the cursor lock against Esc, focus and covers, once the interface has laid out this frame.</summary>
    internal void SettleCursorLock(bool coverOpen)
    {
        if (_locked && _down[(int)Key.Escape]) CursorReleasedByEscape = true;
        // A cover that opens takes over the release: when it closes, the lock comes back.
        if (coverOpen && !_coverWasOpen) CursorReleasedByEscape = false;
        _coverWasOpen = coverOpen;
        bool locked = _lockRequested && HasFocus && !coverOpen && !CursorReleasedByEscape;
        if (locked && !_locked) PointerPosition = new Vector2(-1, -1);
        _locked = locked;
    }

    /// <summary>Takes back a lock let go with Esc, as a click in the game view does.</summary>
    internal void ResumeCursorLock() => CursorReleasedByEscape = false;

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        _mouseDelta = Vector2.Zero;
        ScrollDelta = 0;
    }
}
