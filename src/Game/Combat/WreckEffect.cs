using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Combat;

/// <summary>A burning wreck left where something was destroyed: its blasts play at once, and it clears itself away after a while.</summary>
public sealed class WreckEffect : Component
{
    /// <summary>Seconds before the wreck is removed (0: it stays).</summary>
    public float lifetime = 6f;

    protected override void Start()
    {
        foreach (var p in GameObject.GetComponentsInChildren<ParticleSystem>()) p.Play();
        if (lifetime > 0f) Destroy(GameObject, lifetime);
    }
}
