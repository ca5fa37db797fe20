using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Shooter;

/// <summary>
/// A full-screen image that fades the level out (to its colour) or in. The player's death fades
/// out through it and hands over when the screen is black.
/// </summary>
public sealed class LevelFade : Component
{
    /// <summary>The covering image; this object's when unset.</summary>
    public Image? image = null;

    /// <summary>Fade in from black when the scene starts.</summary>
    public bool fadeInOnStart = false;

    /// <summary>Seconds of the fade-in at the start.</summary>
    public float startFadeTime = 0.6f;

    /// <summary>Cover now (0 clear, 1 opaque).</summary>
    [NonSerialized] public float alpha;

    private float _from, _to, _duration, _elapsed;
    private Action? _done;
    private bool _running;

    /// <summary>The fade is moving.</summary>
    public bool Fading => _running;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        if (fadeInOnStart) { alpha = 1f; FadeIn(startFadeTime); }
        Apply();
    }

    /// <summary>Fades to fully covered over <paramref name="seconds"/>, then calls <paramref name="done"/>.</summary>
    public void FadeOut(float seconds, Action? done = null) => Begin(1f, seconds, done);

    /// <summary>Fades to clear over <paramref name="seconds"/>, then calls <paramref name="done"/>.</summary>
    public void FadeIn(float seconds, Action? done = null) => Begin(0f, seconds, done);

    /// <summary>Takes the fade away (its object is deactivated).</summary>
    public void Hide() => GameObject.SetActive(false);

    private void Begin(float to, float seconds, Action? done)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        _from = alpha;
        _to = to;
        _duration = MathF.Max(seconds, 0f);
        _elapsed = 0f;
        _done = done;
        _running = true;
        if (_duration <= 0f) Finish();
        Apply();
    }

    // Unscaled, so a fade still finishes when a panel has frozen the game.
    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= _duration) Finish();
        else alpha = MathUtil.Lerp(_from, _to, _elapsed / _duration);
        Apply();
    }

    private void Finish()
    {
        alpha = _to;
        _running = false;
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    private void Apply()
    {
        if (image is not null) image.color = image.color.WithAlpha(alpha);
    }
}
