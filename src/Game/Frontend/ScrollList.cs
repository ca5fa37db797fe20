using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// A list that scrolls by whole rows: the canvas has no clipping, so rows outside the viewport
/// are hidden rather than cut. The mouse wheel over the list and the scroll bar move it; on
/// opening it scrolls to the row holding the first active marker of <see cref="reveal"/>.
/// </summary>
public sealed class ScrollList : Component
{
    /// <summary>The moving content; its children are the entries, placed from its top.</summary>
    public RectTransform? content = null;

    /// <summary>The bar that shows and sets the scroll position.</summary>
    public Scrollbar? scrollbar = null;

    /// <summary>Height of one row, gap included, in reference units.</summary>
    public float rowPitch = 116f;

    /// <summary>Rows visible at once.</summary>
    public int visibleRows = 4;

    /// <summary>Markers of which one is active (the next level); the list opens on its row.</summary>
    public GameObject[] reveal = [];

    /// <summary>The first visible row.</summary>
    [NonSerialized] public int FirstRow;

    private int _rows;

    /// <summary>Rows below the first that can be scrolled to.</summary>
    public int MaxFirstRow => Math.Max(0, _rows - visibleRows);

    protected override void OnEnable()
    {
        Measure();
        int row = 0;
        foreach (var marker in reveal)
            if (marker is not null && marker.ActiveSelf && marker.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } entry)
            {
                row = RowOf(entry);
                break;
            }
        ScrollTo(row - visibleRows / 2);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.ScrollDelta != 0 && Over(input.PointerPosition))
            ScrollTo(FirstRow - Math.Sign(input.ScrollDelta));
    }

    /// <summary>Bound to the scroll bar's change: maps its 0..1 value onto the rows.</summary>
    public void OnBar()
    {
        if (scrollbar is null) return;
        int row = (int)MathF.Round(scrollbar.value * MaxFirstRow);
        if (row != FirstRow) ScrollTo(row);
    }

    public void ScrollTo(int firstRow)
    {
        Measure();
        FirstRow = Math.Clamp(firstRow, 0, MaxFirstRow);
        if (content is null) return;
        content.anchoredPosition = content.anchoredPosition with { Y = -FirstRow * rowPitch };
        foreach (var child in content.Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { } entry)
            {
                int row = RowOf(entry);
                child.GameObject.SetActive(row >= FirstRow && row < FirstRow + visibleRows);
            }
        if (scrollbar is not null)
        {
            scrollbar.size = _rows == 0 ? 1f : Math.Min(1f, visibleRows / (float)_rows);
            scrollbar.value = MaxFirstRow == 0 ? 0f : FirstRow / (float)MaxFirstRow;
            if (scrollbar.handleRect is { } handle && scrollbar.GetComponent<RectTransform>() is { } track)
            {
                float travel = track.sizeDelta.Y * (1 - scrollbar.size);
                handle.sizeDelta = handle.sizeDelta with { Y = track.sizeDelta.Y * scrollbar.size };
                handle.anchoredPosition = handle.anchoredPosition with { Y = travel * scrollbar.value };
            }
        }
    }

    private int RowOf(RectTransform entry) => (int)MathF.Floor(entry.anchoredPosition.Y / rowPitch + 0.01f);

    private void Measure()
    {
        if (content is null) return;
        int last = -1;
        foreach (var child in content.Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { } entry) last = Math.Max(last, RowOf(entry));
        _rows = last + 1;
    }

    private bool Over(System.Numerics.Vector2 p) => GameObject.GetComponent<RectTransform>() is { } rt && rt.ScreenRect.Contains(p);
}
