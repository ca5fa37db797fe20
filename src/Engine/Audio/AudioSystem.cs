using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// The listener and every playing voice. Voices run on real time, as a device plays them, and
/// their state is tracked the same whether or not a device exists: without one nothing is heard,
/// but <see cref="AudioSource.isPlaying"/> and every voice behave exactly as with sound.
/// </summary>
/// <remarks>
/// Backend contract, after each <see cref="World.Step"/>: for every voice in <see cref="Voices"/>,
/// if Stopping, stop its sound; else if not <see cref="AudioVoice.Started"/> and not Paused,
/// start the clip at <see cref="AudioVoice.Time"/> and call <see cref="AcknowledgeStarted"/>;
/// pause or resume by state; push volume, pitch and pan when <see cref="AudioVoice.Changed"/>.
/// A Stopping voice stays listed for one backend pass, then the next update drops it.
/// </remarks>
public sealed class AudioSystem
{
    private const float DefaultMinDistance = 1f;
    private const float DefaultMaxDistance = 500f;

    private readonly World _world;
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private float _listenerVolume = 1f;
    private int _nextId = 1;
    private bool _warnedListeners;

    internal AudioSystem(World world) => _world = world;

    /// <summary>Global listener volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Set by the host when a sound device is open; without one, voices start themselves.</summary>
    public bool DeviceAvailable { get; set; }

    /// <summary>Holds every voice where it is, as a pause menu wants; new voices wait too.</summary>
    public bool Paused { get; set; }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The ear: the most recently enabled listener, or null (3D sounds then play unattenuated).</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    public AudioVoice? FindVoice(int id)
    {
        foreach (var v in _voices)
            if (v.Id == id) return v;
        return null;
    }

    /// <summary>The backend has started voice <paramref name="id"/>; unknown or stopped ids are ignored.</summary>
    public void AcknowledgeStarted(int id)
    {
        var v = FindVoice(id);
        if (v is null || v.State == AudioVoiceState.Stopping) return;
        v.Started = true;
        if (v.State == AudioVoiceState.Starting) v.State = AudioVoiceState.Playing;
    }

    /// <summary>Plays a clip once at a world position, fading with distance; returns the voice id.</summary>
    public int PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = StartVoice(null, clip, volume, loop: false, oneShot: true);
        v.Position = position;
        Refresh(v);
        return v.Id;
    }

    /// <summary>Stops a voice by id, e.g. one returned by <see cref="PlayClipAtPoint"/>.</summary>
    public void StopVoice(int id)
    {
        var v = FindVoice(id);
        if (v is not null) Stop(v);
    }

    /// <summary>Gain of a 3D sound at <paramref name="distance"/> from the listener, before spatial blend.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return mode == AudioRolloffMode.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }

    internal AudioVoice StartVoice(AudioSource? source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        var v = new AudioVoice(_nextId++, clip, source, volumeScale, loop, oneShot);
        _voices.Add(v);
        Refresh(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (v.State == AudioVoiceState.Stopping) return;
        v.State = AudioVoiceState.Stopping;
        v.Source?.VoiceEnded(v);
    }

    internal void StopAllOf(AudioSource source)
    {
        foreach (var v in _voices)
            if (v.Source == source) Stop(v);
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
        if (_listeners.Count > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            _world.Log.Line($"audio: {_listeners.Count} listeners are enabled; the newest ({l}) is the ear");
        }
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void Update()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        int keep = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.State == AudioVoiceState.Stopping)
            {
                // Kept until a backend pass has seen it stop.
                if (v.StopPublished) continue;
                v.StopPublished = true;
                _voices[keep++] = v;
                continue;
            }
            Advance(v, dt);
            // A voice that ends here is seen stopping by the backend pass after this frame.
            if (v.State == AudioVoiceState.Stopping) v.StopPublished = true;
            else Refresh(v);
            _voices[keep++] = v;
        }
        _voices.RemoveRange(keep, _voices.Count - keep);
    }

    private void Advance(AudioVoice v, float dt)
    {
        bool held = v.PausedBySource || (Paused && !(v.Source?.ignoreListenerPause ?? false));
        if (held)
        {
            v.State = AudioVoiceState.Paused;
            v.Fresh = false;
            return;
        }
        if (v.State == AudioVoiceState.Paused) v.State = v.Started || !DeviceAvailable ? AudioVoiceState.Playing : AudioVoiceState.Starting;
        else if (v.State == AudioVoiceState.Starting && !v.Fresh && !DeviceAvailable) v.State = AudioVoiceState.Playing;

        // A voice begins at zero in the frame it was asked for; time runs from the next frame.
        if (!v.Fresh)
        {
            float pitch = v.Source?.pitch ?? 1f;
            v.Time += dt * MathF.Abs(float.IsFinite(pitch) ? pitch : 1f);
        }
        v.Fresh = false;
        float len = v.Clip.Length;
        if (v.Time < len) return;
        if (v.Loop) v.Time %= len;
        else Stop(v);
    }

    /// <summary>Recomputes volume, pitch and pan from the source, the listener and the listener volume.</summary>
    private void Refresh(AudioVoice v)
    {
        var s = v.Source;
        float volume, pitch, blend, min, max;
        var mode = AudioRolloffMode.Logarithmic;
        Vector3 pos;
        if (s is not null)
        {
            volume = s.mute ? 0f : Clamp01(s.volume) * v.VolumeScale;
            pitch = float.IsFinite(s.pitch) ? s.pitch : 1f;
            blend = Clamp01(s.spatialBlend);
            min = s.minDistance;
            max = s.maxDistance;
            mode = s.rolloffMode;
            if (!v.IsOneShot) v.Loop = s.loop;
            pos = blend > 0 ? s.Transform.Position : default;
        }
        else
        {
            volume = Clamp01(v.VolumeScale);
            pitch = 1f;
            blend = 1f;
            min = DefaultMinDistance;
            max = DefaultMaxDistance;
            pos = v.Position;
        }

        float gain = 1f, pan = 0f;
        var ear = Listener;
        if (blend > 0 && ear is not null && ear.IsAttached)
        {
            var et = ear.Transform;
            var offset = pos - et.Position;
            float d = offset.Length();
            gain = 1f + (Attenuation(mode, d, min, max) - 1f) * blend;
            if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, et.Right), -1f, 1f) * blend;
        }

        float vol = Clamp01(volume * gain * _listenerVolume);
        v.Changed = MathF.Abs(vol - v.Volume) > 1e-5f || MathF.Abs(pitch - v.Pitch) > 1e-5f || MathF.Abs(pan - v.Pan) > 1e-5f;
        v.Volume = vol;
        v.Pitch = pitch;
        v.Pan = pan;
    }

    private static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
}
