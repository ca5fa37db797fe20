/*
 * Turns a pointer press or drag into a value: PointerDown forwards to PointerDrag, which reads the
 * last laid-out rectangle and leaves clamping and notification to SetValue.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A vertical scroll bar: value 0 (top) to 1 (bottom), handle size as a fraction.</summary>
public sealed class Scrollbar : Selectable
{
    public float value;
    public float size = 0.2f;
    public RectTransform? handleRect;
    public ActionList onValueChanged = new();

    public void SetValue(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (v == value) return;
        value = v;
        onValueChanged.Invoke(e => World.ReportError(this, "onValueChanged", e));
    }

    protected internal override void PointerDown(Vector2 position) => PointerDrag(position);

    protected internal override void PointerDrag(Vector2 position)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || rt.ScreenRect.Height <= 0) return;
        float travel = rt.ScreenRect.Height * (1 - size);
        if (travel <= 0) return;
        // Subtracting half the handle centres it on the pointer: height 200 and size 0.2 give
        // travel 160, so 100 below the top gives (100 - 20) / 160 = 0.5.
        SetValue((position.Y - rt.ScreenRect.Y - rt.ScreenRect.Height * size / 2) / travel);
    }
}
