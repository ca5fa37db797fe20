using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Widgets;

/// <summary>
/// A hue, saturation and value picker: a hue strip and a saturation/value pad, both inside the
/// widget's rectangle. <see cref="pressed"/> goes up when the player touches it and stays up until
/// the owner clears it, so a screen can tell a drag on the picker from a drag on the scene.
/// Disabling the component turns the whole picker off (reward panels do while they cover it).
/// </summary>
public sealed class ColorPicker : Selectable
{
    /// <summary>The picked colour.</summary>
    public Color color = Color.Red;

    /// <summary>Hue 0..1 (red at both ends).</summary>
    public float hue = 0f;

    /// <summary>Saturation of the picked colour, 0..1.</summary>
    public float saturation = 1f;

    /// <summary>Brightness of the picked colour, 0..1.</summary>
    public float value = 0.9f;

    /// <summary>Called whenever the colour changes.</summary>
    public ActionList onColorChanged = new();

    /// <summary>The hue strip (horizontal), a child of the picker.</summary>
    public RectTransform? hueStrip;

    /// <summary>The saturation (across) and value (up) pad, a child of the picker; its image shows the pure hue.</summary>
    public RectTransform? pad;

    /// <summary>Marker on the hue strip, if any.</summary>
    public RectTransform? handle;

    /// <summary>Marker on the pad, if any.</summary>
    public RectTransform? padHandle;

    /// <summary>Preview swatch showing the picked colour, if any.</summary>
    public Image? preview;

    /// <summary>Set when the player touches the picker; cleared by whoever reads it.</summary>
    [NonSerialized] public bool pressed;

    private enum Part { None, Hue, Pad }
    private Part _dragging;

    /// <summary>The hue, for older callers.</summary>
    public float Hue => hue;

    protected override void Start() => Refresh(notify: false);

    protected override void PointerDown(Vector2 position)
    {
        pressed = true;
        _dragging = pad is not null && pad.ScreenRect.Contains(position) ? Part.Pad
            : hueStrip is null || hueStrip.ScreenRect.Contains(position) ? Part.Hue : Part.None;
        PointerDrag(position);
    }

    protected override void PointerDrag(Vector2 position)
    {
        pressed = true;
        if (_dragging == Part.Pad && pad is not null && pad.ScreenRect.Width > 0 && pad.ScreenRect.Height > 0)
        {
            var r = pad.ScreenRect;
            SetSaturationValue((position.X - r.X) / r.Width, 1f - (position.Y - r.Y) / r.Height);
        }
        else if (_dragging == Part.Hue)
        {
            var rt = hueStrip ?? GameObject.GetComponent<RectTransform>();
            if (rt is null || rt.ScreenRect.Width <= 0) return;
            SetHue((position.X - rt.ScreenRect.X) / rt.ScreenRect.Width);
        }
    }

    protected override void PointerUp(bool inside) => _dragging = Part.None;

    public void SetHue(float h)
    {
        hue = Math.Clamp(h, 0f, 1f);
        Refresh(notify: true);
    }

    public void SetSaturationValue(float s, float v)
    {
        saturation = Math.Clamp(s, 0f, 1f);
        value = Math.Clamp(v, 0f, 1f);
        Refresh(notify: true);
    }

    private void Refresh(bool notify)
    {
        color = FromHsv(hue, saturation, value);
        if (handle is not null)
        {
            float width = (hueStrip ?? GameObject.GetComponent<RectTransform>())?.sizeDelta.X ?? 0f;
            handle.anchoredPosition = handle.anchoredPosition with { X = (hue - 0.5f) * width };
        }
        if (pad is not null)
        {
            if (pad.GameObject.GetComponent<Image>() is { } padImage) padImage.color = FromHsv(hue, 1f, 1f);
            if (padHandle is not null)
                padHandle.anchoredPosition = new Vector2((saturation - 0.5f) * pad.sizeDelta.X, (0.5f - value) * pad.sizeDelta.Y);
        }
        if (preview is not null) preview.color = color;
        if (notify) onColorChanged.Invoke();
    }

    /// <summary>Moves the picker onto <paramref name="c"/> without calling <see cref="onColorChanged"/>.</summary>
    public void Show(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d > 1e-5f)
        {
            float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
            hue = (h / 6f + 1f) % 1f;
        }
        saturation = max <= 1e-5f ? 0f : d / max;
        value = max;
        Refresh(notify: false);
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
