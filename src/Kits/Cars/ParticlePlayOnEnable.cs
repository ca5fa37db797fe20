using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Cars;

/// <summary>
/// Plays the particle systems on this object and below while it is switched on, and stops them
/// when it goes off, so an effect is worked by activating its object (the nitro flame).
/// </summary>
public sealed class ParticlePlayOnEnable : Component
{
    /// <summary>Drop the live particles at once on switching off (otherwise they would freeze where they were).</summary>
    public bool clearOnDisable = true;

    protected override void OnEnable()
    {
        foreach (var p in GameObject.GetComponentsInChildren<ParticleSystem>()) p.Play();
    }

    protected override void OnDisable()
    {
        foreach (var p in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.Stop(clearOnDisable);
    }
}
