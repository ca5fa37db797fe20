using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Widgets;

/// <summary>
/// A hue strip: dragging across it picks a fully saturated colour. Disabled while a panel over it
/// should not react (reward offers turn it off and back on).
/// </summary>
public sealed class ColorPicker : Selectable
{
    /// <summary>The picked colour.</summary>
    public Color color = Color.Red;

    /// <summary>Brightness of the picked colour, 0..1.</summary>
    public float value = 0.9f;

    /// <summary>Called whenever the colour changes.</summary>
    public ActionList onColorChanged = new();

    /// <summary>Marker showing the picked position, if any.</summary>
    public RectTransform? handle;

    [NonSerialized] public float Hue;

    protected override void PointerDown(Vector2 position) => PointerDrag(position);

    protected override void PointerDrag(Vector2 position)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || rt.ScreenRect.Width <= 0) return;
        SetHue(Math.Clamp((position.X - rt.ScreenRect.X) / rt.ScreenRect.Width, 0f, 1f));
    }

    public void SetHue(float hue)
    {
        Hue = Math.Clamp(hue, 0f, 1f);
        color = FromHsv(Hue, 1f, value);
        if (handle is not null)
        {
            var strip = GameObject.GetComponent<RectTransform>();
            float width = strip?.sizeDelta.X ?? 0f;
            handle.anchoredPosition = handle.anchoredPosition with { X = (Hue - 0.5f) * width };
        }
        onColorChanged.Invoke();
    }

    public static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        int sector = (int)(h * 6) % 6;
        var (r, g, b) = sector switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
