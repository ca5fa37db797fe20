/*
 * Maps a horizontal pointer position to a value between two limits. Press and drag share one path:
 * PointerDrag turns the position into a fraction of the laid-out width, and SetValue clamps,
 * optionally rounds, stores and announces it.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A horizontal value slider with a fill and a handle.</summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public float value;

    /// <summary>The fill bar, stretched to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? handleRect;

    public ActionList onValueChanged = new();

    /// <summary>
    /// An empty or reversed range gives 0, which also avoids dividing by zero.
    /// </summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    public void SetValue(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are ordered
        // first.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        // Listeners hear only real changes; this comes after rounding, so small drags within one
        // whole step stay silent.
        if (v == value) return;
        value = v;
        onValueChanged.Invoke(e => World.ReportError(this, "onValueChanged", e));
    }

    protected internal override void PointerDown(Vector2 position) => PointerDrag(position);

    protected internal override void PointerDrag(Vector2 position)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || rt.ScreenRect.Width <= 0) return;
        float t = Math.Clamp((position.X - rt.ScreenRect.X) / rt.ScreenRect.Width, 0f, 1f);
        SetValue(minValue + t * (maxValue - minValue));
    }
}
