namespace Velmora.Engine.Audio;

/// <summary>Where a voice is in its life, as the audio backend should act on it.</summary>
public enum AudioVoiceState
{
    /// <summary>New: the backend should start it (at <see cref="AudioVoice.Time"/>) and acknowledge.</summary>
    Starting,

    /// <summary>Sounding: the backend keeps volume, pitch and pan up to date.</summary>
    Playing,

    /// <summary>Held where it is; resumes as Playing (or Starting, if it never started).</summary>
    Paused,

    /// <summary>Finished or stopped: the backend stops it; the voice is dropped on the next update.</summary>
    Stopping,
}
