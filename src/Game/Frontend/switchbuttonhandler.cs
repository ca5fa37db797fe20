using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.State;
using Velmora.Kits.Tween;

namespace Velmora.Game.Frontend;

/// <summary>
/// The sound switch. It owns the inverted "audio" key (0 = sound on, 1 = muted); the knob is
/// authored on the muted side, so one toggle at start moves it to the sound-on side.
/// </summary>
public sealed class switchbuttonhandler : Component
{
    /// <summary>Side after the last toggle: 1 = sound on, −1 (or 0) = muted.</summary>
    public int switchState = 1;

    /// <summary>The sliding knob (with an image).</summary>
    public GameObject? switchBtn;

    /// <summary>The switch's track (with an image).</summary>
    public GameObject? switchbg;

    /// <summary>Knob colour in the sound-on position.</summary>
    public Color color1 = Color.Hex("#ffb020");

    /// <summary>Speaker icon beside the switch, if any; it shows sound on or off.</summary>
    public Image? icon;
    public string iconOn = "speaker_on";
    public string iconOff = "speaker_off";

    /// <summary>Seconds the knob takes to slide.</summary>
    public float slideSeconds = 0.2f;

    private Sequence? _slide;
    private float _knobTargetX;

    protected override void Start()
    {
        var knob = switchBtn?.GetComponent<RectTransform>();
        _knobTargetX = knob?.anchoredPosition.X ?? 0f;
        int audio = World.Prefs.GetInt(PrefKeys.audio);
        if (audio == 0)
        {
            OnSwitchButtonClicked();
            World.Audio.ListenerVolume = AudioMix.Of(World).master;
        }
        else if (audio == 1)
        {
            World.Audio.ListenerVolume = 0f;
            if (icon is not null) icon.sprite = iconOff;
        }
    }

    public void OnSwitchButtonClicked()
    {
        var knob = switchBtn?.GetComponent<RectTransform>();
        // Start from where the knob is going, so a toggle during the slide flips cleanly.
        float x = _slide is { IsRunning: true } ? _knobTargetX : knob?.anchoredPosition.X ?? _knobTargetX;
        StopCoroutine(_slide);
        float to = -x;
        _knobTargetX = to;
        if (knob is not null)
            _slide = Tweener.Value(this, x, to, slideSeconds, Ease.OutQuad,
                v => knob.anchoredPosition = knob.anchoredPosition with { X = v }, realTime: true);
        switchState = Math.Sign(to);
        var knobImage = switchBtn?.GetComponent<Image>();
        if (icon is not null) icon.sprite = switchState == 1 ? iconOn : iconOff;
        if (switchState == 1)
        {
            if (knobImage is not null) knobImage.color = color1;
            World.Prefs.SetInt(PrefKeys.audio, 0);
            // Sound on means the options' master level (1 unless the player lowered it).
            World.Audio.ListenerVolume = AudioMix.Of(World).master;
        }
        else
        {
            if (knobImage is not null) knobImage.color = Color.White;
            World.Prefs.SetInt(PrefKeys.audio, 1);
            World.Audio.ListenerVolume = 0f;
        }
        var track = switchbg?.GetComponent<Image>();
        if (track is not null) track.color = Color.Grey;
    }
}
