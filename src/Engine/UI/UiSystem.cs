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
    private readonly List<(Rect Rect, Graphic Graphic)> _hitList = new();
    private readonly List<Selectable> _focusable = new();
    private readonly List<Selectable> _visibleWidgets = new();
    private Selectable? _hovered;
    private Selectable? _pressed;
    private Selectable? _focused;

    internal UiSystem(World world) => _world = world;

    /// <summary>Raised when a button is clicked (by pointer, shortcut or Enter), for click sounds.</summary>
    public event Action<Selectable>? Clicked;

    internal void RaiseClicked(Selectable s) => Clicked?.Invoke(s);

    public IReadOnlyList<UiDrawItem> DrawList => _draw;
    public Selectable? Hovered => _hovered;
    public Selectable? Focused => _focused;

    /// <summary>True while the pointer is over a widget, so gameplay can ignore that click.</summary>
    public bool PointerOverUi { get; private set; }

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
        if (_pressed is not null && _pressed.GameObject.GetComponentInParent<Canvas>() == c) _pressed = null;
    }

    /// <summary>Lays out every canvas for the current screen size; also rebuilds the draw and hit lists.</summary>
    public void Layout()
    {
        _draw.Clear();
        _hitList.Clear();
        _focusable.Clear();
        _visibleWidgets.Clear();
        int w = _world.ScreenWidth, h = _world.ScreenHeight;
        _canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ScaleFor(w, h);
            var screen = new Rect(0, 0, w, h);
            var rt = canvas.GameObject.GetComponent<RectTransform>();
            if (rt is not null) { rt.ScreenRect = screen; rt.LayoutRect = screen; }
            foreach (var child in canvas.Transform.Children)
                LayoutTree(child.GameObject, screen, scale, null);
        }
    }

    private void LayoutTree(GameObject go, Rect parent, float scale, Rect? clip)
    {
        if (!go.ActiveSelf || go.GetComponent<Canvas>() is { } nested && nested != null && !nested.Enabled) return;
        var rt = go.GetComponent<RectTransform>();
        var rect = rt is null ? parent : rt.Layout(parent, scale);
        var layoutRect = rt is null ? parent : rt.LayoutRect;
        foreach (var c in go.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image img:
                    var r = rect;
                    _draw.Add(new UiDrawItem(r, img.color * img.StateTint, img, null, scale, clip));
                    if (img.raycastTarget && img.color.A > 0.001f) _hitList.Add((r, img));
                    break;
                case Text txt:
                    _draw.Add(new UiDrawItem(rect, txt.color * txt.StateTint, null, txt, scale, clip));
                    if (txt.raycastTarget) _hitList.Add((rect, txt));
                    break;
                case Selectable s:
                    _visibleWidgets.Add(s);
                    if (s.IsInteractable()) _focusable.Add(s);
                    break;
            }
        }
        foreach (var child in go.Transform.Children)
            LayoutTree(child.GameObject, layoutRect, scale, clip);
    }

    /// <summary>The topmost graphic under a screen point and the widget it belongs to.</summary>
    public (Graphic? Graphic, Selectable? Widget) HitTest(Vector2 point)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var (rect, g) = _hitList[i];
            if (!rect.Contains(point)) continue;
            return (g, g.GameObject.GetComponentInParent<Selectable>());
        }
        return (null, null);
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _world.Input;
        var pointer = input.PointerPosition;
        var (hitGraphic, hit) = pointer.X >= 0 ? HitTest(pointer) : (null, null);
        PointerOverUi = hitGraphic is not null;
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
            hover.PointerDown(pointer);
        }
        else if (_pressed is not null && input.GetMouseButton(0))
        {
            _pressed.PointerDrag(pointer);
        }
        if (input.GetMouseButtonUp(0) && _pressed is not null)
        {
            var p = _pressed;
            _pressed = null;
            p.IsPressed = false;
            p.PointerUp(hover == p);
        }

        ProcessKeys(input);
    }

    private void ProcessKeys(InputState input)
    {
        // Shortcuts go to the topmost canvas first: Esc closes the dialog on top, not the screen below.
        for (int i = _focusable.Count - 1; i >= 0; i--)
        {
            var s = _focusable[i];
            if (s.shortcut != Key.None && input.GetKeyDown(s.shortcut) && s.IsInteractable())
            {
                s.Activate();
                return;
            }
        }
        if (_focusable.Count == 0) return;
        bool next = input.GetKeyDown(Key.Tab) && !input.GetKey(Key.LeftShift) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right);
        bool prev = input.GetKeyDown(Key.Tab) && input.GetKey(Key.LeftShift) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left);
        if (next || prev)
        {
            int idx = _focused is null ? -1 : _focusable.IndexOf(_focused);
            idx = idx < 0 ? (next ? 0 : _focusable.Count - 1) : (idx + (next ? 1 : -1) + _focusable.Count) % _focusable.Count;
            if (_focused is not null) _focused.HasFocus = false;
            _focused = _focusable[idx];
            _focused.HasFocus = true;
        }
        else if (input.GetKeyDown(Key.Enter) && _focused is not null && _focused.IsInteractable() && _focused.HasFocus)
        {
            _focused.Activate();
        }
    }

    /// <summary>Eases widget state tints and hover scale; runs after the frame's updates.</summary>
    internal void LateUpdate()
    {
        float k = MathUtil.Clamp01(_world.Time.UnscaledDeltaTime * 18f);
        // Disabled widgets animate too: their disabled look is a state like any other.
        foreach (var s in _visibleWidgets) Animate(s, k);
        Layout();
    }

    private static void Animate(Selectable s, float k)
    {
        var g = s.Graphic;
        var target = !s.IsInteractable() ? s.disabledColor : s.IsPressed ? s.pressedColor : s.IsHovered || s.HasFocus ? s.highlightedColor : s.normalColor;
        if (g is not null) g.StateTint = Color.Lerp(g.StateTint, target, k);
        float scaleTarget = s.IsPressed ? 0.97f : s.IsHovered || s.HasFocus ? s.hoverScale : 1f;
        float prev = s.AnimatedScale;
        s.AnimatedScale += (scaleTarget - s.AnimatedScale) * k;
        if (MathF.Abs(s.AnimatedScale - prev) > 1e-5f || MathF.Abs(s.AnimatedScale - 1f) > 1e-5f)
            s.Transform.LocalScale = new Vector3(s.AnimatedScale, s.AnimatedScale, 1);
    }

    /// <summary>The screen-pixel centre of a widget, for scripted clicks.</summary>
    public Vector2? CenterOf(GameObject go)
    {
        Layout();
        var rt = go.GetComponent<RectTransform>();
        if (rt is null || !go.ActiveInHierarchy) return null;
        return rt.ScreenRect.Center;
    }
}
