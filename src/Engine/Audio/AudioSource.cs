using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// Plays clips from an object. Its own clip plays with <see cref="Play"/> (restarting it), extra
/// sounds layer on top with <see cref="PlayOneShot"/>. Everything it plays stops when it is
/// disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays; content names one from the audio library.</summary>
    public AudioClip? clip = null;

    /// <summary>Loudness, 0..1.</summary>
    public float volume = 1f;

    /// <summary>Playback rate: 2 is an octave up and twice as fast.</summary>
    public float pitch = 1f;

    /// <summary>The clip repeats until <see cref="Stop"/>.</summary>
    public bool loop = false;

    /// <summary>Plays the clip as soon as the source is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>0 plays flat (2D), 1 fades and pans with the position relative to the listener.</summary>
    public float spatialBlend = 0f;

    /// <summary>Distance within which a 3D sound is at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Distance at which a 3D sound has faded to silence.</summary>
    public float maxDistance = 500f;

    /// <summary>How a 3D sound fades between min and max distance.</summary>
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute = false;

    /// <summary>Keeps playing while <see cref="AudioSystem.Paused"/> holds everything else (menu sounds).</summary>
    public bool ignoreListenerPause = false;

    private AudioVoice? _main;
    private int _oneShots;
    private bool _paused;
    private bool _warned;

    /// <summary>True while the clip (or a one-shot) is sounding: a non-looping clip until its length has passed, a looping one until stopped. False while paused.</summary>
    public bool isPlaying => !_paused && (_main is not null || _oneShots > 0);

    /// <summary>Seconds into the clip started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float time => _main?.Time ?? 0f;

    /// <summary>The voice of the clip started by <see cref="Play"/>, for a backend or a test to inspect.</summary>
    public AudioVoice? Voice => _main;

    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        if (clip is null)
        {
            WarnOnce("Play: no clip is set");
            return;
        }
        if (_main is not null) World.Audio.Stop(_main);
        _paused = false;
        ResumeVoices();
        _main = World.Audio.StartVoice(this, clip, 1f, loop, oneShot: false);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay(nameof(PlayOneShot))) return;
        if (oneShotClip is null)
        {
            WarnOnce("PlayOneShot: the clip is null");
            return;
        }
        _oneShots++;
        var v = World.Audio.StartVoice(this, oneShotClip, MathF.Max(0f, volumeScale), loop: false, oneShot: true);
        v.PausedBySource = _paused;
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _paused = false;
        if (_main is null && _oneShots == 0) return;
        World.Audio.StopAllOf(this);
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        foreach (var v in World.Audio.Voices)
            if (v.Source == this) v.PausedBySource = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        ResumeVoices();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>The system calls this when one of this source's voices stops, for any reason.</summary>
    internal void VoiceEnded(AudioVoice v)
    {
        if (v == _main) _main = null;
        else if (v.IsOneShot && _oneShots > 0) _oneShots--;
    }

    private void ResumeVoices()
    {
        foreach (var v in World.Audio.Voices)
            if (v.Source == this) v.PausedBySource = false;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        WarnOnce($"{what}: the source is disabled or its object inactive, so nothing plays");
        return false;
    }

    private void WarnOnce(string message)
    {
        if (_warned || !IsAttached) return;
        _warned = true;
        World.Log.Line($"audio: {this}: {message}");
    }
}
