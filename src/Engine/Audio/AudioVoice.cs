using System.Numerics;

namespace Velmora.Engine.Audio;

/// <summary>
/// One sound being played. The audio system owns it and refreshes it once per frame; a backend
/// only reads it (keyed by <see cref="Id"/>; do not keep the object across frames) and calls
/// <see cref="AudioSystem.AcknowledgeStarted"/> once it has started the sound.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(int id, AudioClip clip, AudioSource? source, float volumeScale, bool loop, bool oneShot)
    {
        Id = id;
        Clip = clip;
        Source = source;
        VolumeScale = volumeScale;
        Loop = loop;
        IsOneShot = oneShot;
    }

    /// <summary>Unique within its world for the whole run; never reused.</summary>
    public int Id { get; }
    public AudioClip Clip { get; }

    /// <summary>The source that plays it, or null for a sound played at a point.</summary>
    public AudioSource? Source { get; }

    /// <summary>Played with PlayOneShot: never loops and does not replace the source's clip.</summary>
    public bool IsOneShot { get; }

    public AudioVoiceState State { get; internal set; } = AudioVoiceState.Starting;

    /// <summary>The backend has started it. False for every voice while there is no device.</summary>
    public bool Started { get; internal set; }

    /// <summary>Final gain, 0..1: source volume, distance fade and listener volume together.</summary>
    public float Volume { get; internal set; }

    /// <summary>Playback rate; 1 plays the clip as made.</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>-1 full left, 0 centre, 1 full right, seen from the listener.</summary>
    public float Pan { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Seconds into the clip, kept by the system whether or not a device plays it.</summary>
    public float Time { get; internal set; }

    /// <summary>Volume, pitch or pan changed in the last update, so the backend should push them; a new voice starts with the current values.</summary>
    public bool Changed { get; internal set; }

    // Set by the system; not part of what a backend needs.
    internal float VolumeScale;
    internal Vector3 Position;
    internal bool Fresh = true;
    internal bool StopPublished;
    internal bool PausedBySource;

    public override string ToString() => $"voice {Id} {Clip.Name} {State} t={Time:0.###} vol={Volume:0.###}";
}
