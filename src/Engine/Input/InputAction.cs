using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// A named thing the player does ("fire", "move", "steer"), fed by up to
/// <see cref="MaxBindings"/> controls. Its state is settled once a frame, before any update runs,
/// so every reader in a frame sees the same value.
/// </summary>
public sealed class InputAction
{
    /// <summary>Binding slots per action: the defaults plus room for the player's own.</summary>
    public const int MaxBindings = 4;

    private readonly InputBinding[] _defaults;
    private readonly InputBinding[] _bindings;
    private bool _pressed;
    private bool _wasPressed;
    private bool _live;
    private bool _heldLastFrame;
    private Vector2 _value;

    internal InputAction(string name, string group, ActionType type, IReadOnlyList<InputBinding> defaults, float rate, bool invertible)
    {
        if (defaults.Count > MaxBindings) throw new ArgumentException($"action '{name}' has {defaults.Count} bindings; at most {MaxBindings}");
        Name = name;
        Group = group;
        Type = type;
        Rate = rate;
        Invertible = invertible;
        _defaults = new InputBinding[MaxBindings];
        _bindings = new InputBinding[MaxBindings];
        for (int i = 0; i < MaxBindings; i++) _defaults[i] = _bindings[i] = i < defaults.Count ? defaults[i] : InputBinding.None;
    }

    public string Name { get; }

    /// <summary>The group it belongs to ("onFoot", "vehicle" …); only enabled groups' actions read input.</summary>
    public string Group { get; }

    public ActionType Type { get; }

    /// <summary>Sticks and triggers are multiplied by this and the frame's real seconds (0: read as they are), so a held stick turns as far a second as the mouse would.</summary>
    public float Rate { get; }

    /// <summary>Whether the invert-Y setting flips this action's vertical value (look actions).</summary>
    public bool Invertible { get; }

    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public IReadOnlyList<InputBinding> DefaultBindings => _defaults;

    /// <summary>Held this frame (a button down, an axis or stick past half way).</summary>
    public bool IsPressed => _pressed;
    public bool WasPressedThisFrame => _pressed && !_wasPressed;
    public bool WasReleasedThisFrame => !_pressed && _wasPressed;

    /// <summary>The value as one number: 0/1 for a button, −1…1 for an axis, the length for a 2D action.</summary>
    public float ReadValue() => Type switch
    {
        ActionType.Vector2 => _value.Length(),
        _ => _value.X,
    };

    /// <summary>The value as a 2D vector (x right, y up); a 1D action gives (value, 0).</summary>
    public Vector2 ReadVector2() => _value;

    /// <summary>The slots as an array, for the per-frame loop (an interface enumerator would allocate).</summary>
    internal InputBinding[] Slots => _bindings;

    internal void SetBinding(int slot, InputBinding binding) => _bindings[slot] = binding;

    /// <param name="pressed">Whether its controls are held this frame, live or not.</param>
    /// <param name="live">Its group is enabled and no cover is up.</param>
    internal void Settle(bool pressed, Vector2 value, bool live)
    {
        bool before = _live && _pressed;
        // A control already held when the action comes alive (the A that closed the pause panel)
        // is held, not a new press.
        if (live && !_live) before = _heldLastFrame;
        _heldLastFrame = pressed;
        _live = live;
        _wasPressed = before;
        _pressed = live && pressed;
        _value = live ? value : Vector2.Zero;
    }

    public override string ToString() => $"{Name} ({Group}, {Type})";
}
