using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// One control an action listens to, written as text so content and stored preferences share
/// one form:
/// <c>key:W</c>; <c>mouse:left|right|middle</c>; <c>mouse:delta</c> (2D), <c>mouse:x</c>, <c>mouse:y</c>,
/// <c>mouse:wheel</c> (axes), <c>mouse:wheelup</c>, <c>mouse:wheeldown</c> (buttons);
/// <c>pad:a|b|x|y|lb|rb|back|start|ls|rs|up|down|left|right</c>; <c>pad:leftstick</c>,
/// <c>pad:rightstick</c> (2D), <c>pad:leftstick.x</c> … (axes), <c>pad:lt</c>, <c>pad:rt</c> (triggers);
/// composites of buttons <c>axis(NEGATIVE, POSITIVE)</c> and <c>vector(UP, DOWN, LEFT, RIGHT)</c>,
/// whose parts may be bare key names (<c>vector(W, S, A, D)</c>); and <c>none</c> for an empty slot.
/// </summary>
public sealed class InputBinding
{
    private enum Source { None, Key, MouseButton, MouseDelta, MouseX, MouseY, Wheel, WheelUp, WheelDown, PadButton, Stick, StickX, StickY, Trigger, Axis, Vector }

    private static readonly (string Name, GamepadButton Button)[] PadButtons =
    [
        ("a", GamepadButton.South), ("b", GamepadButton.East), ("x", GamepadButton.West), ("y", GamepadButton.North),
        ("lb", GamepadButton.LeftShoulder), ("rb", GamepadButton.RightShoulder), ("back", GamepadButton.Back), ("start", GamepadButton.Start),
        ("ls", GamepadButton.LeftStickPress), ("rs", GamepadButton.RightStickPress),
        ("up", GamepadButton.DpadUp), ("down", GamepadButton.DpadDown), ("left", GamepadButton.DpadLeft), ("right", GamepadButton.DpadRight),
    ];

    private static readonly string[] MouseButtons = ["left", "right", "middle"];

    private readonly Source _source;
    private readonly int _index;
    private readonly InputBinding[] _parts;

    private InputBinding(string path, Source source, int index, ActionType shape, InputBinding[]? parts = null)
    {
        Path = path;
        _source = source;
        _index = index;
        Shape = shape;
        _parts = parts ?? [];
    }

    /// <summary>The empty slot.</summary>
    public static InputBinding None { get; } = new("none", Source.None, 0, ActionType.Button);

    /// <summary>The binding in its one canonical spelling (what the preference store keeps).</summary>
    public string Path { get; }

    /// <summary>The kind of value the control gives by itself.</summary>
    public ActionType Shape { get; }

    public bool IsNone => _source == Source.None;

    /// <summary>Reads from the mouse (its motion is scaled by the sensitivity setting).</summary>
    internal bool IsMouseMotion => _source is Source.MouseDelta or Source.MouseX or Source.MouseY;

    internal bool IsMouseButton => _source == Source.MouseButton;
    internal int MouseButtonIndex => _index;

    /// <summary>An analog pad control (stick or trigger), which an action's rate turns into an amount per second.</summary>
    internal bool IsPadAnalog => _source is Source.Stick or Source.StickX or Source.StickY or Source.Trigger;

    /// <summary>The physical controls it uses: two bindings sharing one of these clash.</summary>
    public IEnumerable<string> Controls
    {
        get
        {
            if (_parts.Length > 0)
            {
                foreach (var p in _parts)
                    foreach (var c in p.Controls) yield return c;
                yield break;
            }
            switch (_source)
            {
                case Source.None: yield break;
                // A whole control clashes with each of its halves, the halves not with each other.
                case Source.MouseDelta: yield return "mouse:x"; yield return "mouse:y"; break;
                case Source.Wheel: yield return "mouse:wheelup"; yield return "mouse:wheeldown"; break;
                case Source.Stick: yield return Path + ".x"; yield return Path + ".y"; break;
                default: yield return Path; break;
            }
        }
    }

    /// <summary>Whether this binding can drive an action of <paramref name="type"/>; otherwise why not.</summary>
    public bool Fits(ActionType type, out string error)
    {
        error = "";
        if (IsNone) return true;
        bool ok = type switch
        {
            ActionType.Button => Shape != ActionType.Vector2,
            ActionType.Axis => Shape != ActionType.Vector2,
            _ => Shape == ActionType.Vector2,
        };
        if (!ok)
            error = type == ActionType.Vector2
                ? $"'{Path}' gives one value; a 2D action needs a stick, mouse:delta or vector(UP, DOWN, LEFT, RIGHT)"
                : $"'{Path}' gives a 2D value; a {(type == ActionType.Button ? "button" : "1D axis")} action needs a button or an axis";
        return ok;
    }

    public override string ToString() => Path;

    // --- parsing ------------------------------------------------------------------------

    /// <summary>A gamepad button by its binding name (a, b, x, y, lb, rb, back, start, ls, rs, up, down, left, right).</summary>
    public static bool TryPadButton(string name, out GamepadButton button)
    {
        foreach (var (n, b) in PadButtons)
            if (n.Equals(name, StringComparison.OrdinalIgnoreCase)) { button = b; return true; }
        button = default;
        return false;
    }

    /// <summary>The binding names of the gamepad buttons, for messages.</summary>
    public static IEnumerable<string> PadButtonNames => PadButtons.Select(b => b.Name);

    public static InputBinding Parse(string text) =>
        TryParse(text, out var b, out var error) ? b : throw new FormatException(error);

    /// <summary>Reads a binding; the error names what is wrong and what would be right.</summary>
    public static bool TryParse(string? text, out InputBinding binding, out string error)
    {
        binding = None;
        error = "";
        var t = (text ?? "").Trim();
        if (t.Length == 0) { error = "empty binding (write 'none' for an empty slot)"; return false; }
        if (t.Equals("none", StringComparison.OrdinalIgnoreCase)) return true;
        int open = t.IndexOf('(');
        if (open > 0 && t.EndsWith(')'))
            return TryComposite(t[..open].Trim().ToLowerInvariant(), t[(open + 1)..^1], out binding, out error);
        int colon = t.IndexOf(':');
        if (colon < 0)
        {
            error = $"'{t}' is not a binding (expected key:NAME, mouse:…, pad:…, axis(…), vector(…) or none)";
            return false;
        }
        var device = t[..colon].Trim().ToLowerInvariant();
        var control = t[(colon + 1)..].Trim();
        var lower = control.ToLowerInvariant();
        switch (device)
        {
            case "key":
                if (!Enum.TryParse<Key>(control, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || char.IsDigit(control[0]) || control.Any(c => !char.IsLetterOrDigit(c)))
                {
                    error = $"unknown key '{control}'";
                    return false;
                }
                binding = new InputBinding($"key:{key}", Source.Key, (int)key, ActionType.Button);
                return true;
            case "mouse":
                int mb = Array.IndexOf(MouseButtons, lower);
                if (mb >= 0) { binding = new InputBinding($"mouse:{lower}", Source.MouseButton, mb, ActionType.Button); return true; }
                (Source, ActionType)? m = lower switch
                {
                    "delta" => (Source.MouseDelta, ActionType.Vector2),
                    "x" => (Source.MouseX, ActionType.Axis),
                    "y" => (Source.MouseY, ActionType.Axis),
                    "wheel" => (Source.Wheel, ActionType.Axis),
                    "wheelup" => (Source.WheelUp, ActionType.Button),
                    "wheeldown" => (Source.WheelDown, ActionType.Button),
                    _ => null,
                };
                if (m is not { } mm)
                {
                    error = $"unknown mouse control '{control}' (known: left, right, middle, delta, x, y, wheel, wheelup, wheeldown)";
                    return false;
                }
                binding = new InputBinding($"mouse:{lower}", mm.Item1, 0, mm.Item2);
                return true;
            case "pad":
                foreach (var (name, button) in PadButtons)
                    if (name == lower) { binding = new InputBinding($"pad:{name}", Source.PadButton, (int)button, ActionType.Button); return true; }
                (Source, int, ActionType)? p = lower switch
                {
                    "leftstick" => (Source.Stick, 0, ActionType.Vector2),
                    "rightstick" => (Source.Stick, 1, ActionType.Vector2),
                    "leftstick.x" => (Source.StickX, 0, ActionType.Axis),
                    "leftstick.y" => (Source.StickY, 0, ActionType.Axis),
                    "rightstick.x" => (Source.StickX, 1, ActionType.Axis),
                    "rightstick.y" => (Source.StickY, 1, ActionType.Axis),
                    "lt" => (Source.Trigger, 0, ActionType.Axis),
                    "rt" => (Source.Trigger, 1, ActionType.Axis),
                    _ => null,
                };
                if (p is not { } pp)
                {
                    error = $"unknown gamepad control '{control}' (known: {string.Join(", ", PadButtons.Select(b => b.Name))}, leftstick, rightstick, leftstick.x, leftstick.y, rightstick.x, rightstick.y, lt, rt)";
                    return false;
                }
                binding = new InputBinding($"pad:{lower}", pp.Item1, pp.Item2, pp.Item3);
                return true;
            default:
                error = $"unknown device '{device}' (known: key, mouse, pad)";
                return false;
        }
    }

    private static bool TryComposite(string kind, string inner, out InputBinding binding, out string error)
    {
        binding = None;
        error = "";
        int count = kind switch { "axis" => 2, "vector" => 4, _ => 0 };
        if (count == 0)
        {
            error = $"unknown composite '{kind}(…)' (known: axis(NEGATIVE, POSITIVE), vector(UP, DOWN, LEFT, RIGHT))";
            return false;
        }
        var texts = inner.Split(',', StringSplitOptions.TrimEntries);
        if (texts.Length != count)
        {
            error = count == 2
                ? $"axis(…) takes 2 buttons (NEGATIVE, POSITIVE), got {texts.Length}"
                : $"vector(…) takes 4 buttons (UP, DOWN, LEFT, RIGHT), got {texts.Length}";
            return false;
        }
        var parts = new InputBinding[count];
        for (int i = 0; i < count; i++)
        {
            var part = texts[i].Contains(':') ? texts[i] : "key:" + texts[i];
            if (!TryParse(part, out var b, out error)) return false;
            if (b.Shape != ActionType.Button || b.IsNone)
            {
                error = $"'{texts[i]}' in {kind}(…) is not a button";
                return false;
            }
            parts[i] = b;
        }
        var path = $"{kind}({string.Join(", ", parts.Select(p => p.Path))})";
        binding = new InputBinding(path, kind == "axis" ? Source.Axis : Source.Vector, 0, kind == "axis" ? ActionType.Axis : ActionType.Vector2, parts);
        return true;
    }

    // --- reading ------------------------------------------------------------------------

    /// <summary>Whether the control counts as held (a button, or an axis past half way).</summary>
    internal bool IsHeld(InputState input) => _source switch
    {
        Source.None => false,
        Source.Key => input.GetKey((Key)_index),
        Source.MouseButton => input.GetMouseButton(_index),
        Source.PadButton => input.GetGamepadButton((GamepadButton)_index),
        Source.WheelUp => input.ScrollDelta > 0,
        Source.WheelDown => input.ScrollDelta < 0,
        _ => Shape != ActionType.Vector2 && MathF.Abs(ReadAxis(input, 1f)) >= 0.5f,
    };

    /// <summary>The value as one number; mouse motion is multiplied by <paramref name="mouseScale"/>.</summary>
    internal float ReadAxis(InputState input, float mouseScale) => _source switch
    {
        Source.MouseX => input.MouseDelta.X * mouseScale,
        // Screen y grows downwards; moving the mouse up is positive, as a stick pushed up is.
        Source.MouseY => -input.MouseDelta.Y * mouseScale,
        Source.Wheel => input.ScrollDelta,
        Source.StickX => input.GetStick(_index == 0).X,
        Source.StickY => input.GetStick(_index == 0).Y,
        Source.Trigger => input.GetTrigger(_index == 0),
        Source.Axis => (_parts[1].IsHeld(input) ? 1f : 0f) - (_parts[0].IsHeld(input) ? 1f : 0f),
        Source.None or Source.MouseDelta or Source.Stick or Source.Vector => 0f,
        _ => IsHeld(input) ? 1f : 0f,
    };

    /// <summary>The value as a 2D vector, up and right positive.</summary>
    internal Vector2 ReadVector(InputState input, float mouseScale)
    {
        switch (_source)
        {
            case Source.MouseDelta:
                return new Vector2(input.MouseDelta.X, -input.MouseDelta.Y) * mouseScale;
            case Source.Stick:
                return input.GetStick(_index == 0);
            case Source.Vector:
                var v = new Vector2(
                    (_parts[3].IsHeld(input) ? 1f : 0f) - (_parts[2].IsHeld(input) ? 1f : 0f),
                    (_parts[0].IsHeld(input) ? 1f : 0f) - (_parts[1].IsHeld(input) ? 1f : 0f));
                // Diagonals are as fast as straight lines, as with a stick.
                return v.X != 0 && v.Y != 0 ? Vector2.Normalize(v) : v;
            default:
                return new Vector2(ReadAxis(input, mouseScale), 0f);
        }
    }
}
