using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in reference units with y growing down:
/// anchors are fractions of the parent (0,0 top-left), the pivot a fraction of the widget.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The last laid-out rectangle in screen pixels (after scaling by the object's local scale).</summary>
    [NonSerialized] public Rect ScreenRect;

    /// <summary>The last laid-out rectangle in pixels before the object's own scale, for children.</summary>
    [NonSerialized] internal Rect LayoutRect;

    /// <summary>Computes this rectangle in pixels from the parent's.</summary>
    internal Rect Layout(Rect parent, float scale)
    {
        var aMin = new Vector2(parent.X + parent.Width * anchorMin.X, parent.Y + parent.Height * anchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * anchorMax.X, parent.Y + parent.Height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta * scale;
        var pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition * scale;
        var r = new Rect(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
        LayoutRect = r;
        var s = Transform.LocalScale;
        if (MathF.Abs(s.X - 1) > 1e-4f || MathF.Abs(s.Y - 1) > 1e-4f)
        {
            float w = r.Width * s.X, h = r.Height * s.Y;
            r = new Rect(pivotPos.X - w * pivot.X, pivotPos.Y - h * pivot.Y, w, h);
        }
        ScreenRect = r;
        return r;
    }
}
