using Velmora.Engine.Core;

namespace Velmora.Game.State;

/// <summary>
/// The three volume levels of the options (master, music, effects), per world. The listener
/// follows the master level while the sound switch ("audio") is on.
/// </summary>
public sealed class AudioMix
{
    /// <summary>Overall loudness, 0..1.</summary>
    public float master = 1f;

    /// <summary>Loudness of music and ambient beds, 0..1.</summary>
    public float music = 0.8f;

    /// <summary>Loudness of effects and interface sounds, 0..1.</summary>
    public float effects = 1f;

    /// <summary>Raised by every change, so sources rescale only then.</summary>
    public int Version { get; private set; }

    public static AudioMix Of(World world) => world.GetOrAddService<AudioMix>();

    /// <summary>Reads the stored levels (absent keys keep the defaults).</summary>
    public void Load(Engine.Persistence.IPrefStore prefs)
    {
        master = prefs.HasKey(PrefKeys.OptMasterVolume) ? Math.Clamp(prefs.GetFloat(PrefKeys.OptMasterVolume), 0f, 1f) : 1f;
        music = prefs.HasKey(PrefKeys.OptMusicVolume) ? Math.Clamp(prefs.GetFloat(PrefKeys.OptMusicVolume), 0f, 1f) : 0.8f;
        effects = prefs.HasKey(PrefKeys.OptEffectsVolume) ? Math.Clamp(prefs.GetFloat(PrefKeys.OptEffectsVolume), 0f, 1f) : 1f;
        Version++;
    }

    public void Set(float masterLevel, float musicLevel, float effectsLevel)
    {
        master = Math.Clamp(masterLevel, 0f, 1f);
        music = Math.Clamp(musicLevel, 0f, 1f);
        effects = Math.Clamp(effectsLevel, 0f, 1f);
        Version++;
    }

    /// <summary>The listener volume for the stored sound switch.</summary>
    public float Listener(World world) => world.Prefs.GetInt(PrefKeys.audio) == 0 ? master : 0f;
}
