using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Widgets;

/// <summary>Fills an image from 0 to 1 over a number of seconds after it appears: progress bars of timed waits.</summary>
public sealed class FillOverTime : Component
{
    /// <summary>Seconds to go from empty to full.</summary>
    public float seconds = 5f;

    /// <summary>Label that shows the percentage, if any.</summary>
    public Text? percentLabel;

    /// <summary>Keep filling while the game is frozen.</summary>
    public bool realTime;

    private Image? _image;
    private float _elapsed;

    protected override void OnEnable()
    {
        _image ??= GameObject.GetComponent<Image>();
        _elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        _elapsed += realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        float k = seconds <= 0 ? 1f : MathUtil.Clamp01(_elapsed / seconds);
        if (_image is not null) _image.fillAmount = k;
        if (percentLabel is not null) percentLabel.text = $"{(int)(k * 100)}%";
    }
}
