using Raylib_cs;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Backend;

/// <summary>
/// Plays the audio system's voices on the sound device. Each voice is a raylib audio stream fed
/// from its clip's samples: a stream can start anywhere in a clip, loops without a gap, and
/// takes volume, pitch and pan changes while it plays. Without a device the game runs silent;
/// that is logged once, never an error.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Samples per stream buffer: about 46 ms at 44.1 kHz, two buffers queued.</summary>
    private const int BufferFrames = 2048;

    private readonly World _world;
    private readonly Dictionary<int, Playback> _playing = new();
    private readonly List<Playback> _draining = new();
    private readonly List<int> _gone = new();
    private readonly float[] _scratch = new float[BufferFrames];
    private int _pass;

    private AudioOutput(World world) => _world = world;

    public static AudioOutput? TryOpen(World world)
    {
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            world.Log.Line($"audio: unavailable ({e.Message}); running silent");
            return null;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Line("audio: no output device; running silent");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        world.Audio.DeviceAvailable = true;
        return new AudioOutput(world);
    }

    /// <summary>One pass over the voices, after the frame's world step.</summary>
    public void Update()
    {
        var audio = _world.Audio;
        int pass = ++_pass;
        var voices = audio.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            _playing.TryGetValue(v.Id, out var p);
            if (p is not null) p.Pass = pass;
            switch (v.State)
            {
                case AudioVoiceState.Stopping:
                    if (p is null) break;
                    _playing.Remove(v.Id);
                    // A clip that ran to its end still has its last buffers queued: let them play out.
                    if (!v.Loop && v.Time >= v.Clip.Length - 1e-3f)
                    {
                        p.Loop = false;
                        _draining.Add(p);
                    }
                    else p.Dispose();
                    break;
                case AudioVoiceState.Paused:
                    if (p is { Paused: false })
                    {
                        Raylib.PauseAudioStream(p.Stream);
                        p.Paused = true;
                    }
                    break;
                default:
                    if (p is null)
                    {
                        p = new Playback(v.Clip, v.Time, v.Loop) { Pass = pass };
                        _playing[v.Id] = p;
                        Apply(p, v);
                        Feed(p);
                        Raylib.PlayAudioStream(p.Stream);
                        if (!v.Started) audio.AcknowledgeStarted(v.Id);
                        break;
                    }
                    if (p.Paused)
                    {
                        Raylib.ResumeAudioStream(p.Stream);
                        p.Paused = false;
                    }
                    p.Loop = v.Loop;
                    if (v.Changed) Apply(p, v);
                    Feed(p);
                    break;
            }
        }

        // Voices the system no longer lists (their world was reset) are silenced.
        _gone.Clear();
        foreach (var (id, p) in _playing)
            if (p.Pass != pass) _gone.Add(id);
        foreach (var id in _gone)
        {
            _playing[id].Dispose();
            _playing.Remove(id);
        }

        for (int i = _draining.Count - 1; i >= 0; i--)
        {
            var p = _draining[i];
            Feed(p);
            if (p.Silent >= 2 * BufferFrames)
            {
                p.Dispose();
                _draining.RemoveAt(i);
            }
        }
    }

    private static void Apply(Playback p, AudioVoice v)
    {
        Raylib.SetAudioStreamVolume(p.Stream, v.Volume);
        Raylib.SetAudioStreamPitch(p.Stream, Math.Clamp(v.Pitch, 0.05f, 8f));
        // Raylib's pan is the left share: 1 is full left, 0.5 the centre.
        Raylib.SetAudioStreamPan(p.Stream, Math.Clamp(0.5f - v.Pan * 0.5f, 0f, 1f));
    }

    /// <summary>Refills the (at most two) buffers the device has finished with.</summary>
    private void Feed(Playback p)
    {
        for (int buffers = 0; buffers < 2 && Raylib.IsAudioStreamProcessed(p.Stream); buffers++)
        {
            var samples = p.Clip.Samples;
            for (int i = 0; i < BufferFrames; i++)
            {
                if (p.Cursor >= samples.Length)
                {
                    if (p.Loop) p.Cursor = 0;
                    else
                    {
                        _scratch[i] = 0;
                        p.Silent++;
                        continue;
                    }
                }
                _scratch[i] = samples[p.Cursor++];
            }
            fixed (float* data = _scratch) Raylib.UpdateAudioStream(p.Stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        foreach (var p in _playing.Values) p.Dispose();
        foreach (var p in _draining) p.Dispose();
        _playing.Clear();
        _draining.Clear();
        _world.Audio.DeviceAvailable = false;
        Raylib.CloseAudioDevice();
    }

    private sealed class Playback : IDisposable
    {
        public Playback(AudioClip clip, float startSeconds, bool loop)
        {
            Clip = clip;
            Loop = loop;
            Cursor = Math.Clamp((int)(startSeconds * clip.SampleRate), 0, Math.Max(0, clip.SampleCount - 1));
            Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        }

        public AudioClip Clip { get; }
        public AudioStream Stream { get; }
        public int Cursor;
        public bool Loop;
        public bool Paused;
        public int Pass;

        /// <summary>Silent samples queued after a one-shot's end; once the queue is all silence it can go.</summary>
        public int Silent;

        public void Dispose()
        {
            Raylib.StopAudioStream(Stream);
            Raylib.UnloadAudioStream(Stream);
        }
    }
}
