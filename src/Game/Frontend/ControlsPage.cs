using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// The options' controls page: mouse sensitivity and invert Y, and every action of the input map
/// in a scrolling list by group, each with its binding slots. Clicking a slot waits for a key,
/// mouse button or pad button (Esc cancels, Delete clears the slot); a control another action of
/// the same group already uses asks first, offering to swap. Everything goes through the action
/// map, which applies and stores it at once. The list ends with the pad layout: which action each
/// pad control drives.
/// </summary>
public sealed class ControlsPage : Component
{
    private const int Slots = InputAction.MaxBindings;

    /// <summary>The list's moving content; the rows are made in it from the prototypes.</summary>
    public RectTransform? content = null;

    /// <summary>The list that scrolls the rows.</summary>
    public ScrollList? list = null;

    /// <summary>An action row: a "Label" text and buttons "Slot0" … "Slot3", each with a "Label" text.</summary>
    public GameObject? rowPrototype = null;

    /// <summary>A group heading row with a "Label" text.</summary>
    public GameObject? headerPrototype = null;

    /// <summary>A pad layout row: "Label" (the pad control) and "Value" (what it does).</summary>
    public GameObject? padPrototype = null;

    /// <summary>Height of one row in the list, as the list's own row pitch.</summary>
    public float rowPitch = 42f;

    /// <summary>The mouse sensitivity slider (its value is the sensitivity) and its value label.</summary>
    public Slider? sensitivity = null;
    public Text? sensitivityText = null;

    /// <summary>The invert-Y button's label.</summary>
    public Text? invertText = null;

    /// <summary>A line under the settings saying what the last change did.</summary>
    public Text? status = null;

    /// <summary>The "press a key" cover and its prompt.</summary>
    public GameObject? capture = null;
    public Text? capturePrompt = null;

    /// <summary>The clash warning, its message and its confirm button's label.</summary>
    public GameObject? conflict = null;
    public Text? conflictText = null;
    public Text? confirmLabel = null;

    private static readonly Color EmptyColor = Color.Hex("#6b7389");
    private static readonly Color FixedColor = Color.Hex("#9aa3b8");

    private static readonly string[] VectorParts = ["UP", "DOWN", "LEFT", "RIGHT"];
    private static readonly string[] AxisParts = ["LEFT / LESS", "RIGHT / MORE"];

    // Pad controls in the order the layout lists them.
    private static readonly string[] PadOrder =
        ["leftstick", "rightstick", "a", "b", "x", "y", "lb", "rb", "lt", "rt", "ls", "rs", "up", "down", "left", "right", "back", "start"];

    private readonly List<Row> _rows = new();
    private readonly List<(string Pad, Text Value)> _padRows = new();
    private readonly List<string> _parts = new();
    private Key[] _keys = [];
    private bool _built;
    private bool _loading;

    private InputAction? _action;
    private int _slot;
    private string[] _partNames = [];
    private bool _skipFrame;
    private float _lastLt, _lastRt;
    private Pending? _pending;

    private sealed record Row(InputAction Action, int Index, Button[] Buttons, Text[] Labels);

    private sealed record Pending(InputAction Action, int Slot, InputBinding Binding, List<(InputAction Action, int Slot)> Clashes, bool Swap);

    /// <summary>Waiting for the player to press a control.</summary>
    public bool Capturing => _action is not null;

    /// <summary>A clash warning is waiting for the player's answer.</summary>
    public bool ConflictOpen => _pending is not null;

    private InputActionMap Map => World.Actions;

    protected override void OnEnable()
    {
        if (!_built) Build();
        EndCapture();
        CloseConflict();
        if (status is not null) status.text = "";
        Refresh();
        list?.ScrollTo(0);
    }

    protected override void OnDisable()
    {
        EndCapture();
        CloseConflict();
    }

    // --- the list ---------------------------------------------------------------------------

    private void Build()
    {
        _built = true;
        _keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Escape or Key.Delete or Key.Backspace)).ToArray();
        if (content is null) return;
        int row = 0;
        var headings = new List<string>();
        foreach (var a in Map.Actions)
        {
            var h = BindingNames.Group(a.Group);
            if (!headings.Contains(h)) headings.Add(h);
        }
        // Playing comes first, the few shared actions last.
        headings = headings.OrderBy(h => h switch { "ON FOOT" => 0, "DRIVING" => 1, "COMMON" => 3, _ => 2 }).ToList();
        foreach (var heading in headings)
        {
            Header(heading, ref row);
            foreach (var a in Map.Actions)
                if (BindingNames.Group(a.Group) == heading) ActionRow(a, ref row);
        }
        Header("GAMEPAD", ref row);
        foreach (var pad in PadOrder)
        {
            if (padPrototype is null) break;
            var go = Place(padPrototype, "Pad_" + pad, ref row);
            if (Child<Text>(go, "Label") is { } label) label.text = BindingNames.Pad(pad);
            if (Child<Text>(go, "Value") is { } value) _padRows.Add((pad, value));
        }
    }

    private void Header(string heading, ref int row)
    {
        if (headerPrototype is null) return;
        var go = Place(headerPrototype, "Header_" + heading.Replace(' ', '_'), ref row);
        if (Child<Text>(go, "Label") is { } label) label.text = heading;
    }

    private void ActionRow(InputAction a, ref int row)
    {
        if (rowPrototype is null) return;
        var go = Place(rowPrototype, a.Name, ref row);
        if (Child<Text>(go, "Label") is { } label) label.text = BindingNames.Action(a.Name);
        var buttons = new Button[Slots];
        var labels = new Text[Slots];
        for (int i = 0; i < Slots; i++)
        {
            var slot = go.Transform.Find("Slot" + i.ToString(CultureInfo.InvariantCulture))?.GameObject;
            if (slot?.GetComponent<Button>() is not { } b || Child<Text>(slot, "Label") is not { } t) return;
            int s = i;
            b.onClick.AddListener(() => BeginCapture(a, s));
            buttons[i] = b;
            labels[i] = t;
        }
        _rows.Add(new Row(a, row - 1, buttons, labels));
    }

    private GameObject Place(GameObject prototype, string name, ref int row)
    {
        var go = World.Instantiate(prototype, content!.Transform);
        go.Name = name;
        if (go.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new System.Numerics.Vector2(0, row * rowPitch);
        go.SetActive(true);
        row++;
        return go;
    }

    private static T? Child<T>(GameObject go, string name) where T : Component => go.Transform.Find(name)?.GameObject.GetComponent<T>();

    /// <summary>Rewrites every label from the map: bindings, the pad layout, the mouse settings.</summary>
    public void Refresh()
    {
        foreach (var r in _rows)
            for (int i = 0; i < Slots; i++)
            {
                var b = r.Action.Bindings[i];
                bool open = PartsFor(r.Action, i) > 0;
                r.Labels[i].text = b.IsNone ? "+" : BindingNames.Binding(b);
                // Empty slots and the fixed stick and mouse ones stay quiet beside the real bindings.
                r.Labels[i].color = b.IsNone ? EmptyColor : open ? Color.White : FixedColor;
                r.Buttons[i].interactable = open;
            }
        foreach (var (pad, value) in _padRows) value.text = PadUse(pad);
        _loading = true;
        sensitivity?.SetValue(Map.MouseSensitivity);
        _loading = false;
        ShowSensitivity();
        if (invertText is not null) invertText.text = Map.InvertY ? "ON" : "OFF";
    }

    private string PadUse(string pad)
    {
        var byHeading = new List<(string Heading, List<string> Actions)>();
        foreach (var a in Map.Actions)
        {
            bool uses = a.Bindings.Any(b => b.Controls.Any(c => c.StartsWith("pad:", StringComparison.Ordinal) && PadBase(c[4..]) == pad));
            if (!uses) continue;
            var h = BindingNames.Group(a.Group);
            int i = byHeading.FindIndex(e => e.Heading == h);
            if (i < 0) byHeading.Add((h, [BindingNames.Action(a.Name)]));
            else byHeading[i].Actions.Add(BindingNames.Action(a.Name));
        }
        return byHeading.Count == 0 ? "—" : string.Join("    ", byHeading.Select(e => $"{e.Heading}: {string.Join(", ", e.Actions)}"));
    }

    private static string PadBase(string control) => control.EndsWith(".x", StringComparison.Ordinal) || control.EndsWith(".y", StringComparison.Ordinal) ? control[..^2] : control;

    private Selectable? _followed;

    // Keys and the pad move focus only among the rows on screen; keeping the action rows on either
    // side of the focused one in view lets them walk the whole list.
    private void FollowFocus()
    {
        var focused = World.Ui.Focused is { HasFocus: true } f ? f : null;
        if (focused == _followed || list is null) return;
        _followed = focused;
        if (focused is not Button b) return;
        int i = _rows.FindIndex(r => Array.IndexOf(r.Buttons, b) >= 0);
        if (i < 0) return;
        // The neighbouring action rows, past any heading between them, are where the next key goes.
        int next = i + 1 < _rows.Count ? _rows[i + 1].Index : _rows[i].Index;
        int prev = i > 0 ? _rows[i - 1].Index : 0;
        if (next >= list.FirstRow + list.visibleRows) list.ScrollTo(next - list.visibleRows + 1);
        else if (prev < list.FirstRow) list.ScrollTo(prev);
    }

    // --- mouse settings ----------------------------------------------------------------------

    /// <summary>Bound to the sensitivity slider: the map applies and stores it.</summary>
    public void OnSensitivity()
    {
        if (_loading || sensitivity is null) return;
        if (sensitivity.value > 0f) Map.MouseSensitivity = sensitivity.value;
        ShowSensitivity();
    }

    private void ShowSensitivity()
    {
        if (sensitivityText is not null) sensitivityText.text = Map.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public void ToggleInvertY()
    {
        Map.InvertY = !Map.InvertY;
        Refresh();
    }

    /// <summary>Every binding and both mouse settings back to the game's defaults.</summary>
    public void ResetDefaults()
    {
        Map.ResetToDefaults();
        Refresh();
        Say("Controls reset to the defaults.");
    }

    // --- capture -----------------------------------------------------------------------------

    /// <summary>How many button presses a new binding for the slot takes: 4 for a direction pad of keys, 2 for a key pair, 0 when the slot is a stick or the mouse and cannot be pressed.</summary>
    private static int PartsFor(InputAction a, int slot)
    {
        var path = a.Bindings[slot].Path;
        if (IsAnalog(path)) return 0;
        return a.Type switch
        {
            ActionType.Vector2 => 4,
            ActionType.Axis when path.StartsWith("axis(", StringComparison.Ordinal) => 2,
            ActionType.Axis when path == "none" && a.DefaultBindings.Any(b => b.Path.StartsWith("axis(", StringComparison.Ordinal)) => 2,
            _ => 1,
        };
    }

    private static bool IsAnalog(string path) =>
        path.StartsWith("pad:leftstick", StringComparison.Ordinal) || path.StartsWith("pad:rightstick", StringComparison.Ordinal)
        || path is "mouse:delta" or "mouse:x" or "mouse:y" or "mouse:wheel";

    /// <summary>Starts waiting for the control to bind to an action's slot.</summary>
    public void BeginCapture(InputAction action, int slot)
    {
        int parts = PartsFor(action, slot);
        if (parts == 0 || ConflictOpen) return;
        _action = action;
        _slot = slot;
        _partNames = parts switch { 4 => VectorParts, 2 => AxisParts, _ => [] };
        _parts.Clear();
        // The press that opened the capture (Enter, pad A) must not become the binding.
        _skipFrame = true;
        _lastLt = World.Input.GetTrigger(true);
        _lastRt = World.Input.GetTrigger(false);
        if (list is not null) list.Enabled = false;
        capture?.SetActive(true);
        Prompt();
    }

    private void Prompt()
    {
        if (capturePrompt is null || _action is null) return;
        var what = BindingNames.Action(_action.Name);
        capturePrompt.text = _partNames.Length == 0
            ? what
            : $"{what}  ·  {_partNames[_parts.Count]}  ({_parts.Count + 1}/{_partNames.Length})";
    }

    protected override void Update()
    {
        FollowFocus();
        if (_action is null) return;
        var input = World.Input;
        float lt = input.GetTrigger(true), rt = input.GetTrigger(false);
        bool ltDown = lt >= 0.5f && _lastLt < 0.5f, rtDown = rt >= 0.5f && _lastRt < 0.5f;
        _lastLt = lt;
        _lastRt = rt;
        if (_skipFrame)
        {
            _skipFrame = false;
            return;
        }
        bool single = _partNames.Length == 0;
        string? got = null;
        // Pads first: in menus their buttons also stand in for Enter, Esc and the arrows.
        foreach (var name in InputBinding.PadButtonNames)
            if (InputBinding.TryPadButton(name, out var button) && input.GetGamepadButtonDown(button)) { got = "pad:" + name; break; }
        if (got is null && single && ltDown) got = "pad:lt";
        if (got is null && single && rtDown) got = "pad:rt";
        if (got is null)
        {
            if (input.GetKeyDown(Key.Escape))
            {
                EndCapture();
                Say("Unchanged.");
                return;
            }
            if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace))
            {
                var a = _action;
                int s = _slot;
                EndCapture();
                Apply(a, s, InputBinding.None);
                return;
            }
            foreach (var k in _keys)
                if (input.GetKeyDown(k)) { got = "key:" + k; break; }
        }
        if (got is null)
        {
            string[] mouse = ["left", "right", "middle"];
            for (int b = 0; b < 3 && got is null; b++)
                if (input.GetMouseButtonDown(b)) got = "mouse:" + mouse[b];
        }
        if (got is null && single && input.ScrollDelta != 0) got = input.ScrollDelta > 0 ? "mouse:wheelup" : "mouse:wheeldown";
        if (got is null) return;

        _parts.Add(got);
        if (_parts.Count < Math.Max(1, _partNames.Length))
        {
            Prompt();
            return;
        }
        string text = _partNames.Length switch
        {
            4 => $"vector({string.Join(", ", _parts)})",
            2 => $"axis({string.Join(", ", _parts)})",
            _ => _parts[0],
        };
        var action = _action;
        int slot = _slot;
        EndCapture();
        if (!InputBinding.TryParse(text, out var binding, out var error) || !binding.Fits(action.Type, out error))
        {
            Say(error);
            return;
        }
        Offer(action, slot, binding);
    }

    private void EndCapture()
    {
        _action = null;
        _parts.Clear();
        if (list is not null) list.Enabled = true;
        capture?.SetActive(false);
    }

    // --- clashes -----------------------------------------------------------------------------

    /// <summary>Binds at once when the control is free in the action's group; otherwise asks first.</summary>
    private void Offer(InputAction action, int slot, InputBinding binding)
    {
        if (binding.Path == action.Bindings[slot].Path)
        {
            Say("Unchanged.");
            return;
        }
        var clashes = new List<(InputAction Action, int Slot)>();
        var controls = binding.Controls.ToHashSet(StringComparer.Ordinal);
        foreach (var other in Map.Actions)
        {
            if (other == action || other.Group != action.Group) continue;
            for (int j = 0; j < Slots; j++)
                if (other.Bindings[j].Controls.Any(controls.Contains)) clashes.Add((other, j));
        }
        if (clashes.Count == 0)
        {
            Apply(action, slot, binding);
            return;
        }
        var old = action.Bindings[slot];
        bool swap = clashes.Count == 1 && !old.IsNone && old.Fits(clashes[0].Action.Type, out _) && PartsFor(clashes[0].Action, clashes[0].Slot) > 0;
        _pending = new Pending(action, slot, binding, clashes, swap);
        var names = string.Join(", ", clashes.Select(c => c.Action.Name).Distinct().Select(BindingNames.Action));
        var heading = BindingNames.Group(action.Group);
        if (conflictText is not null)
            conflictText.text = $"{BindingNames.Binding(binding)} is already used for {names} ({heading}).\n"
                + (swap
                    ? $"Swap them: {names} takes {BindingNames.Binding(old)}, {BindingNames.Action(action.Name)} takes {BindingNames.Binding(binding)}."
                    : $"Replace: {names} will be left without it.");
        if (confirmLabel is not null) confirmLabel.text = swap ? "SWAP" : "REPLACE";
        conflict?.SetActive(true);
    }

    /// <summary>The warning's confirm button: the other action gives the control up (taking this one's old control when they swap).</summary>
    public void ConfirmConflict()
    {
        if (_pending is not { } p) return;
        CloseConflict();
        var old = p.Action.Bindings[p.Slot];
        // Free this slot first, so the other action may take its old control without clashing.
        Map.TryRebind(p.Action.Name, p.Slot, "none", out _);
        foreach (var (other, j) in p.Clashes)
            if (!p.Swap || !Map.TryRebind(other.Name, j, old.Path, out _))
                Map.TryRebind(other.Name, j, "none", out _);
        Apply(p.Action, p.Slot, p.Binding);
    }

    /// <summary>The warning's cancel button (and Esc): nothing changes.</summary>
    public void CancelConflict()
    {
        if (_pending is null) return;
        CloseConflict();
        Say("Unchanged.");
    }

    private void CloseConflict()
    {
        _pending = null;
        conflict?.SetActive(false);
    }

    private void Apply(InputAction action, int slot, InputBinding binding)
    {
        if (Map.TryRebind(action.Name, slot, binding.Path, out var error))
            Say(binding.IsNone
                ? $"{BindingNames.Action(action.Name)}: slot cleared."
                : $"{BindingNames.Action(action.Name)}: {BindingNames.Binding(binding)}");
        else Say(error);
        Refresh();
    }

    private void Say(string text)
    {
        if (status is not null) status.text = text;
    }
}
