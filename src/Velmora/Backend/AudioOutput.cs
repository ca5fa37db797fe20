using Raylib_cs;
using Velmora.Engine.Core;

namespace Velmora.Backend;

/// <summary>The sound device. Without one the game runs silent; that is logged once, never an error.</summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly World _world;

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
        return new AudioOutput(world);
    }

    public void Update() => Raylib.SetMasterVolume(Math.Clamp(_world.Audio.ListenerVolume, 0f, 1f));

    public void Dispose() => Raylib.CloseAudioDevice();
}
