using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>Plays the interface's click whenever a button is clicked; put one in each scene with a canvas.</summary>
public sealed class UiSounds : Component
{
    /// <summary>The click sound.</summary>
    public AudioClip? click;

    /// <summary>Loudness of the click, 0..1.</summary>
    public float volume = 0.6f;

    private AudioSource? _source;

    protected internal override void Awake()
    {
        _source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _source.playOnAwake = false;
        _source.spatialBlend = 0f;
    }

    protected internal override void OnEnable() => World.Ui.Clicked += Play;
    protected internal override void OnDisable() => World.Ui.Clicked -= Play;

    private void Play(Selectable _)
    {
        if (click is not null) _source?.PlayOneShot(click, volume);
    }
}
