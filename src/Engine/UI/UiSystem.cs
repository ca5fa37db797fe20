/*
 * Flattens the active canvases into lists of drawable items, pointer targets and widgets, then
 * routes input through those lists. Layout refills the lists by walking each canvas tree
 * depth-first, so list order is drawing order and later means on top. ProcessInput lays out first,
 * finds the hovered widget, handles press, drag and release, then hands over to ProcessKeys for
 * focus and shortcuts. LateUpdate eases tints and scales and lays out again, so the draw list
 * shows the frame's changes. Hover, press and focus persist between calls, while list contents
 * last only until the next Layout.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;

namespace Velmora.Engine.UI;

/// <summary>
/// Lays out the canvases, routes the pointer and keyboard to widgets, and keeps the list of
/// things to draw. Topmost (last drawn) widget under the pointer wins.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _draw = new();
    /// <summary>
    /// Pointer targets in drawing order, so HitTest scans from the end. Positions in this list also
    /// measure depth when covers are compared with keyboard candidates.
    /// </summary>
    private readonly List<(Rect Rect, Graphic Graphic)> _hitList = new();
    private readonly List<Selectable> _focusable = new();
    private readonly List<Selectable> _visibleWidgets = new();
    /// <summary>
    /// Interactable widgets, each with the hit list's length when it was visited. Layout can filter
    /// them only after the whole walk, once the topmost cover is known.
    /// </summary>
    private readonly List<(Selectable Widget, int Order)> _keyboardCandidates = new();
    /// <summary>
    /// Hit list index of the last image that covers the screen, or -1 when there is none.
    /// </summary>
    private int _blockerIndex = -1;
    private Selectable? _hovered;
    private Selectable? _pressed;
    /// <summary>
    /// Starting point for Tab and arrow navigation. A click moves it without setting HasFocus,
    /// which Enter also requires.
    /// </summary>
    private Selectable? _focused;

    internal UiSystem(World world) => _world = world;

    /// <summary>Raised when a button is clicked (by pointer, shortcut or Enter), for click sounds.</summary>
    public event Action<Selectable>? Clicked;

    internal void RaiseClicked(Selectable s)
    {
        // A subscriber's exception is reported against the widget instead of reaching the caller;
        // subscribers after the failing one are skipped for that click.
        try { Clicked?.Invoke(s); }
        catch (Exception e) { _world.ReportError(s, "Clicked", e); }
    }

    /// <summary>
    /// The live list, not a copy: each Layout call clears and refills it.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList => _draw;
    public Selectable? Hovered => _hovered;
    public Selectable? Focused => _focused;

    /// <summary>True while a full-screen cover (a dialog's dimmer, a loading screen) is up: play input waits.</summary>
    public bool ScreenCovered => _blockerIndex >= 0;

    /// <summary>True while the pointer is over a widget, so gameplay can ignore that click.</summary>
    public bool PointerOverUi { get; private set; }

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        // Forgets a press on a widget of the departing canvas, so no later drag or release is sent
        // to it.
        if (_pressed is not null && _pressed.GameObject.GetComponentInParent<Canvas>() == c) _pressed = null;
    }

    /// <summary>Lays out every canvas for the current screen size; also rebuilds the draw and hit lists.</summary>
    public void Layout()
    {
        _draw.Clear();
        _hitList.Clear();
        _focusable.Clear();
        _visibleWidgets.Clear();
        _keyboardCandidates.Clear();
        _blockerIndex = -1;
        int w = _world.ScreenWidth, h = _world.ScreenHeight;
        // Ascending sortingOrder puts higher canvases later in the lists, and so on top for
        // drawing, hits and shortcuts.
        if (_canvases.Count > 1) _canvases.Sort(CanvasOrder);
        var screen = new Rect(0, 0, w, h);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ScaleFor(w, h);
            var rt = canvas.GameObject.GetComponent<RectTransform>();
            // The canvas root is pinned to the whole screen. Its own components are not visited;
            // the walk starts at its children.
            if (rt is not null) { rt.ScreenRect = screen; rt.LayoutRect = screen; }
            var children = canvas.Transform.Children;
            for (int c = 0; c < children.Count; c++)
                LayoutTree(children[c].GameObject, screen, scale, null, 1f);
        }
        // The keyboard reaches only what is above the topmost full-screen cover (a dialog's dimmer,
        // a loading screen), just as the pointer does.
        foreach (var (widget, order) in _keyboardCandidates)
            if (order > _blockerIndex) _focusable.Add(widget);
    }

    private static readonly Comparison<Canvas> CanvasOrder = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    private void LayoutTree(GameObject go, Rect parent, float scale, Rect? clip, float alpha)
    {
        // Returning here leaves the whole subtree out of drawing, hit testing and keyboard input.
        if (!go.ActiveSelf || go.GetComponent<Canvas>() is { Enabled: false }) return;
        // Group fades multiply down the tree: a group at 0.5 inside another at 0.5 draws its
        // graphics at 0.25.
        if (go.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha *= MathUtil.Clamp01(group.alpha);
        var rt = go.GetComponent<RectTransform>();
        // The object draws and takes hits in rect, while its children are laid out inside
        // layoutRect. Without a RectTransform, both are the parent's rectangle.
        var rect = rt is null ? parent : rt.Layout(parent, scale);
        var layoutRect = rt is null ? parent : rt.LayoutRect;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img:
                    _draw.Add(new UiDrawItem(rect, Faded(img.color * img.StateTint, alpha), img, null, scale, clip));
                    // The image's own alpha decides, before state tint and group fade; at 0.001 or
                    // less the pointer passes through.
                    if (img.raycastTarget && img.color.A > 0.001f)
                    {
                        _hitList.Add((rect, img));
                        // A later cover overwrites an earlier one, which leaves the topmost.
                        if (CoversScreen(rect)) _blockerIndex = _hitList.Count - 1;
                    }
                    break;
                case RawImage raw:
                    if (raw.Shown is not null)
                        _draw.Add(new UiDrawItem(rect, Faded(raw.color * raw.StateTint, alpha), null, null, scale, clip) { Raw = raw });
                    // Takes the pointer even while there is no texture to draw, but does not count
                    // as a screen cover.
                    if (raw.raycastTarget && raw.color.A > 0.001f) _hitList.Add((rect, raw));
                    break;
                case Text txt:
                    _draw.Add(new UiDrawItem(rect, Faded(txt.color * txt.StateTint, alpha), null, txt, scale, clip));
                    if (txt.raycastTarget) _hitList.Add((rect, txt));
                    break;
                case Selectable s:
                    _visibleWidgets.Add(s);
                    // With a cover at index 4, a widget visited before it was added has order 4 or
                    // less and is dropped, while one visited afterwards has 5 or more and stays
                    // reachable.
                    if (s.IsInteractable()) _keyboardCandidates.Add((s, _hitList.Count));
                    break;
            }
        }
        // Children come after the object's own components, so they draw over it and win hits
        // against it.
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            LayoutTree(children[i].GameObject, layoutRect, scale, clip, alpha);
    }

    private static Color Faded(Color c, float alpha) => alpha >= 0.999f ? c : c with { A = c.A * alpha };

    /// <summary>
    /// Half a pixel of slack absorbs rounding: on a 1920-pixel-wide screen, a right edge of 1919.5
    /// still counts.
    /// </summary>
    private bool CoversScreen(Rect r) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.Right >= _world.ScreenWidth - 0.5f && r.Bottom >= _world.ScreenHeight - 0.5f;

    /// <summary>The topmost graphic under a screen point and the widget it belongs to.</summary>
    public (Graphic? Graphic, Selectable? Widget) HitTest(Vector2 point)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var (rect, g) = _hitList[i];
            if (!rect.Contains(point)) continue;
            // The first graphic hit ends the search even if it belongs to no widget, so a plain
            // panel shields the buttons beneath it.
            return (g, g.GameObject.GetComponentInParent<Selectable>());
        }
        return (null, null);
    }

    internal void ProcessInput()
    {
        // Hit testing and focus below read the lists, so they must be rebuilt first.
        Layout();
        var input = _world.Input;
        var pointer = input.PointerPosition;
        var (hitGraphic, hit) = pointer.X >= 0 ? HitTest(pointer) : (null, null);
        PointerOverUi = hitGraphic is not null;
        // A disabled widget is not hovered or pressed, yet its graphic still sets PointerOverUi.
        var hover = hit is not null && hit.IsInteractable() ? hit : null;
        if (_hovered != hover)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hover;
            if (hover is not null) hover.IsHovered = true;
        }

        if (input.GetMouseButtonDown(0) && hover is not null)
        {
            _pressed = hover;
            hover.IsPressed = true;
            _focused = hover;
            Guarded(hover, () => hover.PointerDown(pointer));
        }
        else if (_pressed is not null && input.GetMouseButton(0))
        {
            // The drag follows the widget that took the press, even after the pointer has left it.
            var dragged = _pressed;
            Guarded(dragged, () => dragged.PointerDrag(pointer));
        }
        // Tested separately from the press, so a press and release reported in the same frame
        // still make a complete click.
        if (input.GetMouseButtonUp(0) && _pressed is not null)
        {
            var p = _pressed;
            // Cleared before the callback, so the press is over even if the handler throws.
            _pressed = null;
            p.IsPressed = false;
            bool inside = hover == p;
            Guarded(p, () => p.PointerUp(inside));
        }

        ProcessKeys(input);
    }

    private void ProcessKeys(InputState input)
    {
        // Focus is lost once the widget is hidden, disabled or under a cover, since Layout then
        // leaves it out of the focusable list.
        if (_focused is not null && !_focusable.Contains(_focused))
        {
            _focused.HasFocus = false;
            _focused = null;
        }
        // Enter belongs to the widget the player moved focus to, before any Enter shortcut.
        if (input.GetKeyDown(Key.Enter) && _focused is { HasFocus: true } focused && focused.IsInteractable())
        {
            Guarded(focused, focused.Activate);
            return;
        }
        // Shortcuts go to the topmost canvas first: Esc closes the dialog on top, not the screen below.
        for (int i = _focusable.Count - 1; i >= 0; i--)
        {
            var s = _focusable[i];
            if (s.shortcut != Key.None && input.GetKeyDown(s.shortcut) && s.IsInteractable())
            {
                Guarded(s, s.Activate);
                return;
            }
        }
        if (_focusable.Count == 0) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool next = input.GetKeyDown(Key.Tab) && !shift || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right);
        bool prev = input.GetKeyDown(Key.Tab) && shift || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left);
        if (next || prev)
        {
            int idx = _focused is null ? -1 : _focusable.IndexOf(_focused);
            // Wraps at both ends: with three widgets, going back from 0 gives (0 - 1 + 3) % 3 = 2.
            // With no focus yet, forward starts at the first and backward at the last.
            idx = idx < 0 ? (next ? 0 : _focusable.Count - 1) : (idx + (next ? 1 : -1) + _focusable.Count) % _focusable.Count;
            if (_focused is not null) _focused.HasFocus = false;
            _focused = _focusable[idx];
            _focused.HasFocus = true;
        }
    }

    private void Guarded(Selectable s, Action action)
    {
        // Keeps one widget's failing handler from stopping the rest of the input pass.
        try { action(); }
        catch (Exception e) { _world.ReportError(s, "input", e); }
    }

    /// <summary>Eases widget state tints and hover scale; runs after the frame's updates.</summary>
    internal void LateUpdate()
    {
        // The share of the remaining distance covered this frame: 0.3 at 60 frames a second, and a
        // full jump once a frame lasts 1/18 s or longer.
        float k = MathUtil.Clamp01(_world.Time.UnscaledDeltaTime * 18f);
        // Disabled widgets animate too: their disabled look is a state like any other.
        foreach (var s in _visibleWidgets) Animate(s, k);
        // Must follow the loop, because Layout clears the list being enumerated there.
        Layout();
    }

    private static void Animate(Selectable s, float k)
    {
        var g = s.Graphic;
        // Disabled outranks pressed, and pressed outranks hover or keyboard focus.
        var target = !s.IsInteractable() ? s.disabledColor : s.IsPressed ? s.pressedColor : s.IsHovered || s.HasFocus ? s.highlightedColor : s.normalColor;
        if (g is not null) g.StateTint = Color.Lerp(g.StateTint, target, k);
        float scaleTarget = s.IsPressed ? 0.97f : s.IsHovered || s.HasFocus ? s.hoverScale : 1f;
        float prev = s.AnimatedScale;
        s.AnimatedScale += (scaleTarget - s.AnimatedScale) * k;
        // Written only while the scale is moving or away from 1, so a widget at rest keeps any
        // LocalScale set elsewhere.
        if (MathF.Abs(s.AnimatedScale - prev) > 1e-5f || MathF.Abs(s.AnimatedScale - 1f) > 1e-5f)
            s.Transform.LocalScale = new Vector3(s.AnimatedScale, s.AnimatedScale, 1);
    }

    /// <summary>The screen-pixel centre of a widget, for scripted clicks.</summary>
    public Vector2? CenterOf(GameObject go)
    {
        // Refreshes the rectangles first, so the centre matches the current screen size and
        // hierarchy.
        Layout();
        var rt = go.GetComponent<RectTransform>();
        if (rt is null || !go.ActiveInHierarchy) return null;
        return rt.ScreenRect.Center;
    }
}
