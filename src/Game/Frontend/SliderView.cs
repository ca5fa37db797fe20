using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>Shows a slider's value: sizes its fill and places its handle along the track.</summary>
public sealed class SliderView : Component
{
    /// <summary>Label showing the value as a percentage, if any.</summary>
    public Text? percent = null;

    private Slider? _slider;
    private float _shown = float.NaN;

    protected override void Awake() => _slider = GameObject.GetComponent<Slider>();

    protected override void LateUpdate()
    {
        if (_slider is null || _slider.GetComponent<RectTransform>() is not { } track) return;
        float t = _slider.NormalizedValue;
        if (t == _shown) return;
        _shown = t;
        float width = track.sizeDelta.X;
        if (_slider.fillRect is { } fill) fill.sizeDelta = fill.sizeDelta with { X = t * width };
        if (_slider.handleRect is { } handle) handle.anchoredPosition = handle.anchoredPosition with { X = t * width };
        if (percent is not null) percent.text = ((int)MathF.Round(t * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
