/*
 * Scales the volumes of an audio source and interface clicks on the same object by one level of
 * the shared AudioMix. Awake records the starting volumes, then every frame compares the mix's
 * version and rewrites them only when it has changed.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>Scales this object's sound (an audio source, or the interface clicks) by the options' music or effects level.</summary>
public sealed class SoundCategory : Component
{
    /// <summary>Which level applies.</summary>
    public SoundKind category = SoundKind.Effects;

    private AudioSource? _source;
    private UiSounds? _clicks;
    private float _sourceBase;
    private float _clicksBase;
    private int _applied = -1;

    protected override void Awake()
    {
        _source = GameObject.GetComponent<AudioSource>();
        _clicks = GameObject.GetComponent<UiSounds>();
        // Levels multiply these starting volumes, not the current ones, so changes don't compound:
        // base 0.8 at level 0.5 gives 0.4, and back at 1 gives 0.8.
        _sourceBase = _source?.volume ?? 1f;
        _clicksBase = _clicks?.volume ?? 1f;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var mix = AudioMix.Of(World);
        if (mix.Version == _applied) return;
        _applied = mix.Version;
        float level = category == SoundKind.Music ? mix.music : mix.effects;
        if (_source is not null) _source.volume = _sourceBase * level;
        if (_clicks is not null) _clicks.volume = _clicksBase * level;
    }
}
