using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Input;

/// <summary>
/// The world's named actions and what feeds them. Game code asks for actions by name
/// (<c>Actions.WasPressedThisFrame("fire")</c>, <c>Actions.ReadVector2("move")</c>) and never
/// for keys. Actions come in groups that game code enables for the situation ("onFoot",
/// "vehicle"); a disabled group's actions, and every action while a full-screen cover is open,
/// read as idle. Rebindings and the mouse settings live in the preference store under keys of
/// their own.
/// </summary>
public sealed class InputActionMap
{
    /// <summary>Prefix of every key this map keeps in the preference store.</summary>
    public const string PrefPrefix = "input.";

    /// <summary>Degrees of look per pixel of mouse motion (float).</summary>
    public const string SensitivityKey = "input.mouseSensitivity";

    /// <summary>1 when moving the mouse up looks down (int).</summary>
    public const string InvertYKey = "input.invertY";

    private readonly World _world;
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _enabled = new(StringComparer.Ordinal);
    private readonly bool[] _mouseSwallowed = new bool[3];
    private int _enabledCount;
    private float _sensitivity = 0.1f;
    private bool _invertY;

    internal InputActionMap(World world) => _world = world;

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Sensitivity until the player sets one.</summary>
    public float DefaultMouseSensitivity { get; set; } = 0.1f;

    /// <summary>Invert-Y until the player sets it.</summary>
    public bool DefaultInvertY { get; set; }

    /// <summary>Mouse motion is multiplied by this (look: degrees per pixel); stored at once.</summary>
    public float MouseSensitivity
    {
        get => _sensitivity;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "mouse sensitivity must be a positive number");
            _sensitivity = value;
            _world.Prefs.SetFloat(SensitivityKey, value);
        }
    }

    /// <summary>Flips the vertical value of look actions; stored at once.</summary>
    public bool InvertY
    {
        get => _invertY;
        set
        {
            _invertY = value;
            _world.Prefs.SetInt(InvertYKey, value ? 1 : 0);
        }
    }

    // --- definitions --------------------------------------------------------------------

    /// <summary>Adds an action with its default bindings (binding text as <see cref="InputBinding"/> reads it).</summary>
    public InputAction Define(string name, string group, ActionType type, IReadOnlyList<string> defaults, float rate = 0f, bool invertible = false)
    {
        if (!IsWord(name)) throw new ArgumentException($"action name '{name}' must be letters and digits");
        if (!IsWord(group)) throw new ArgumentException($"group name '{group}' must be letters and digits");
        if (_byName.ContainsKey(name)) throw new ArgumentException($"action '{name}' is already defined");
        if (!float.IsFinite(rate) || rate < 0f) throw new ArgumentException($"action '{name}': rate must be 0 or more");
        var bindings = new List<InputBinding>();
        for (int i = 0; i < defaults.Count; i++)
        {
            if (!InputBinding.TryParse(defaults[i], out var b, out var error) || !b.Fits(type, out error))
                throw new ArgumentException($"action '{name}': binding {i}: {error}");
            bindings.Add(b);
        }
        var action = new InputAction(name, group, type, bindings, rate, invertible);
        for (int i = 0; i < bindings.Count; i++)
            if (ClashOf(action, bindings[i]) is { } clash)
                throw new ArgumentException($"action '{name}': binding {i}: '{bindings[i].Path}' is already {clash}");
        _actions.Add(action);
        _byName[name] = action;
        return action;
    }

    /// <summary>Forgets every action (a new default map is about to be read).</summary>
    public void Clear()
    {
        _actions.Clear();
        _byName.Clear();
    }

    private static bool IsWord(string s) => s.Length > 0 && s.All(char.IsAsciiLetterOrDigit);

    public InputAction? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>An action by name; a wrong name is a fault in game code, reported with the nearest one.</summary>
    public InputAction this[string name] => _byName.TryGetValue(name, out var a) ? a
        : throw new ArgumentException($"no input action '{name}'{Content.NameHints.DidYouMean(name, _byName.Keys)}");

    public bool IsPressed(string action) => this[action].IsPressed;
    public bool WasPressedThisFrame(string action) => this[action].WasPressedThisFrame;
    public bool WasReleasedThisFrame(string action) => this[action].WasReleasedThisFrame;
    public float ReadValue(string action) => this[action].ReadValue();
    public Vector2 ReadVector2(string action) => this[action].ReadVector2();

    // --- groups -------------------------------------------------------------------------

    /// <summary>Turns a group's actions on; enables nest, so two holders each call <see cref="Disable"/>.</summary>
    public void Enable(string group)
    {
        RequireGroup(group);
        _enabled[group] = _enabled.GetValueOrDefault(group) + 1;
        _enabledCount++;
    }

    public void Disable(string group)
    {
        RequireGroup(group);
        int n = _enabled.GetValueOrDefault(group);
        if (n == 0) return;
        if (n == 1) _enabled.Remove(group);
        else _enabled[group] = n - 1;
        _enabledCount--;
    }

    public bool IsEnabled(string group) => _enabled.ContainsKey(group);

    /// <summary>Some group is on: the game is being played, not navigated.</summary>
    public bool AnyGroupEnabled => _enabledCount > 0;

    public IEnumerable<string> Groups => _actions.Select(a => a.Group).Distinct();

    private void RequireGroup(string group)
    {
        if (!_actions.Any(a => a.Group == group))
            throw new ArgumentException($"no input group '{group}'{Content.NameHints.DidYouMean(group, Groups)}");
    }

    // --- rebinding ----------------------------------------------------------------------

    /// <summary>The preference key of one binding slot.</summary>
    public static string PrefKey(string action, int slot) => $"{PrefPrefix}{action}.{slot.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Binds a slot of an action to a control and stores it; refused (with the reason) when invalid or clashing.</summary>
    public bool TryRebind(string action, int slot, string binding, out string error)
    {
        if (!_byName.TryGetValue(action, out var a)) { error = $"no input action '{action}'{Content.NameHints.DidYouMean(action, _byName.Keys)}"; return false; }
        if ((uint)slot >= InputAction.MaxBindings) { error = $"slot {slot} is out of range 0–{InputAction.MaxBindings - 1}"; return false; }
        if (!Accept(a, binding, out var b, out error)) return false;
        a.SetBinding(slot, b);
        var key = PrefKey(action, slot);
        if (b.Path == a.DefaultBindings[slot].Path) _world.Prefs.DeleteKey(key);
        else _world.Prefs.SetString(key, b.Path);
        return true;
    }

    public void Rebind(string action, int slot, string binding)
    {
        if (!TryRebind(action, slot, binding, out var error)) throw new ArgumentException(error);
    }

    private bool Accept(InputAction a, string text, out InputBinding binding, out string error)
    {
        if (!InputBinding.TryParse(text, out binding, out error) || !binding.Fits(a.Type, out error)) return false;
        if (ClashOf(a, binding) is { } clash)
        {
            error = $"'{binding.Path}' is already {clash}";
            return false;
        }
        return true;
    }

    /// <summary>Another action of the same group using one of the binding's controls, as "move's binding 'vector(…)'".</summary>
    private string? ClashOf(InputAction action, InputBinding binding)
    {
        if (binding.IsNone) return null;
        foreach (var other in _actions)
        {
            if (other == action || other.Group != action.Group) continue;
            foreach (var ob in other.Bindings)
                if (!ob.IsNone && ob.Controls.Intersect(binding.Controls).Any())
                    return $"{other.Name}'s binding '{ob.Path}'";
        }
        return null;
    }

    /// <summary>Puts every binding and the mouse settings back to the defaults and forgets the stored ones.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in _actions) ResetToDefaults(a.Name);
        _sensitivity = DefaultMouseSensitivity;
        _invertY = DefaultInvertY;
        _world.Prefs.DeleteKey(SensitivityKey);
        _world.Prefs.DeleteKey(InvertYKey);
    }

    public void ResetToDefaults(string action)
    {
        var a = this[action];
        for (int i = 0; i < InputAction.MaxBindings; i++)
        {
            a.SetBinding(i, a.DefaultBindings[i]);
            _world.Prefs.DeleteKey(PrefKey(action, i));
        }
    }

    /// <summary>
    /// Reads the stored bindings and settings. One that no longer makes sense (unknown action,
    /// bad text, wrong kind, a clash) falls back to the default, is logged once and forgotten.
    /// </summary>
    public void LoadStored()
    {
        var prefs = _world.Prefs;
        foreach (var a in _actions)
            for (int i = 0; i < InputAction.MaxBindings; i++) a.SetBinding(i, a.DefaultBindings[i]);
        var stored = prefs.Snapshot().Where(kv => kv.Key.StartsWith(PrefPrefix, StringComparison.Ordinal)).OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();

        _sensitivity = DefaultMouseSensitivity;
        _invertY = DefaultInvertY;
        var pending = new List<(InputAction Action, int Slot, InputBinding Binding, string Key)>();
        foreach (var (key, value) in stored)
        {
            if (key == SensitivityKey)
            {
                if (value is float f && float.IsFinite(f) && f > 0f) _sensitivity = f;
                else Drop(key, value, "not a positive number", DefaultMouseSensitivity.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (key == InvertYKey)
            {
                if (value is int n && n is 0 or 1) _invertY = n == 1;
                else Drop(key, value, "not 0 or 1", DefaultInvertY ? "1" : "0");
                continue;
            }
            var rest = key[PrefPrefix.Length..];
            int dot = rest.LastIndexOf('.');
            if (dot <= 0 || !_byName.TryGetValue(rest[..dot], out var action))
            {
                Drop(key, value, "no such input action", null);
                continue;
            }
            if (!int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int slot) || slot >= InputAction.MaxBindings)
            {
                Drop(key, value, $"no binding slot '{rest[(dot + 1)..]}'", null);
                continue;
            }
            if (value is not string text || !InputBinding.TryParse(text, out var b, out var error) || !b.Fits(action.Type, out error))
            {
                Drop(key, value, value is string ? ErrorOf(value, action) : "not a binding", action.DefaultBindings[slot].Path);
                continue;
            }
            action.SetBinding(slot, b);
            pending.Add((action, slot, b, key));
        }
        // Clashes are judged against the final set, so a swap the player made in two steps survives.
        foreach (var (action, slot, b, key) in pending)
        {
            var clash = ClashOf(action, b);
            if (clash is null) continue;
            action.SetBinding(slot, action.DefaultBindings[slot]);
            Drop(key, b.Path, $"'{b.Path}' is already {clash}", action.DefaultBindings[slot].Path);
        }
    }

    private static string ErrorOf(object value, InputAction action)
    {
        if (!InputBinding.TryParse((string)value, out var b, out var error)) return error;
        b.Fits(action.Type, out error);
        return error;
    }

    private void Drop(string key, object value, string why, string? fallback)
    {
        _world.Log.Line(fallback is null
            ? $"input: stored {key} = '{value}' ignored: {why}"
            : $"input: stored {key} = '{value}' ignored: {why}; using the default '{fallback}'");
        _world.Prefs.DeleteKey(key);
    }

    // --- the frame ------------------------------------------------------------------------

    /// <summary>Settles every action from this frame's input; the world runs it right after the interface has seen the input.</summary>
    internal void Update()
    {
        var input = _world.Input;
        var ui = _world.Ui;
        bool covered = ui.ScreenCovered;
        input.SettleCursorLock(covered);
        bool overUi = ui.PointerOverUi && !input.CursorLocked;
        for (int b = 0; b < 3; b++)
        {
            if (!input.GetMouseButton(b)) _mouseSwallowed[b] = false;
            // A press that starts on a widget belongs to the widget, not to "fire".
            else if (input.GetMouseButtonDown(b) && (overUi || covered)) _mouseSwallowed[b] = true;
        }
        // A click in the game view takes back a lock the player let go with Esc; it does not also fire.
        if (input.CursorReleasedByEscape && input.CursorLockRequested && !covered && !overUi && input.GetMouseButtonDown(0))
        {
            input.ResumeCursorLock();
            _mouseSwallowed[0] = true;
        }
        // While a requested lock is let go, the pointer is free to move without turning the view.
        bool mouseMotionLive = !input.CursorLockRequested || input.CursorLocked;
        float dt = _world.Time.UnscaledDeltaTime;

        foreach (var a in _actions)
        {
            // Idle actions are read too, so one that comes alive knows what was already held.
            bool live = !covered && _enabled.ContainsKey(a.Group);
            bool pressed = false;
            var best = Vector2.Zero;
            float bestRaw = 0f;
            foreach (var b in a.Slots)
            {
                if (b.IsNone) continue;
                if (b.IsMouseButton && _mouseSwallowed[b.MouseButtonIndex]) continue;
                if (b.IsMouseMotion && !mouseMotionLive) continue;
                Vector2 v = a.Type switch
                {
                    ActionType.Button => new Vector2(b.IsHeld(input) ? 1f : 0f, 0f),
                    ActionType.Axis => new Vector2(b.ReadAxis(input, _sensitivity), 0f),
                    _ => b.ReadVector(input, _sensitivity),
                };
                float raw = v.Length();
                if (a.Rate > 0f && b.IsPadAnalog) v *= a.Rate * dt;
                if (raw >= 0.5f) pressed = true;
                // Several controls at once: the strongest wins, so a resting stick does not dampen the keys.
                if (raw > bestRaw)
                {
                    bestRaw = raw;
                    best = v;
                }
            }
            if (a.Invertible && _invertY) best.Y = -best.Y;
            a.Settle(pressed, best, live);
        }
    }
}
