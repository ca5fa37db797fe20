using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

/// <summary>Lifetime of a spawned effect: hidden after <see cref="LifeTime"/> seconds, removed as long again later.</summary>
public sealed class DeadTime : Component
{
    /// <summary>Seconds before the object is hidden (and again before it is destroyed).</summary>
    public float LifeTime = 3f;

    protected override void Start() => Invoke(nameof(wait), LifeTime);

    /// <summary>Hides the object and destroys it <see cref="LifeTime"/> seconds later.</summary>
    public void wait()
    {
        // The destroy is scheduled on the world, so it still happens while the object is inactive.
        World.Destroy(GameObject, LifeTime);
        GameObject.SetActive(false);
    }
}
