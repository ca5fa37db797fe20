using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>The listener and every playing voice.</summary>
public sealed class AudioSystem
{
    private readonly World _world;

    internal AudioSystem(World world) => _world = world;

    /// <summary>Global listener volume, 0..1.</summary>
    public float ListenerVolume { get; set; } = 1f;

    internal void Update() => _ = _world;
}
