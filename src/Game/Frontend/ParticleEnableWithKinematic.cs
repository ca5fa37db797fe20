using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Frontend;

/// <summary>
/// Plays its particle systems each time it is switched on: a car part that breaks off (its body
/// released from kinematic) turns this on, and the sparks and smoke start with it.
/// </summary>
public sealed class ParticleEnableWithKinematic : Component
{
    /// <summary>The particle systems to play on every activation.</summary>
    public ParticleSystem?[] particle = [];

    protected override void OnEnable()
    {
        foreach (var p in particle) p?.Play();
    }
}
