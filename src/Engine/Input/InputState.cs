using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// Pointer, buttons and keys as of this frame. The host (window or script) feeds it before the
/// frame runs; edges (down/up) last exactly one frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private Vector2 _mouseDelta;

    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>Set while a script or test drives the pointer; the window then leaves pointer and buttons alone.</summary>
    public bool PointerScripted { get; set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Mouse sensitivity applied to the "Mouse X"/"Mouse Y" axes (pixels to axis units).</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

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

    // --- fed by the host ----------------------------------------------------------------

    public void SetPointer(Vector2 position)
    {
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
        int k = (int)key;
        if (key == Key.None || _held[k] == held) return;
        _held[k] = held;
        if (held) _down[k] = true;
        else _up[k] = true;
    }

    /// <summary>Releases everything, for when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) SetKey((Key)i, false);
        for (int b = 0; b < 3; b++) SetButton(b, false);
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _mouseDelta = Vector2.Zero;
        ScrollDelta = 0;
    }
}
