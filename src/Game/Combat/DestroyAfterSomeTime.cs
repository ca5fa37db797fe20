using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

/// <summary>Removes an object after a while (and the auto-detection point that came with it at once).</summary>
public sealed class DestroyAfterSomeTime : Component
{
    /// <summary>Seconds until the object is destroyed.</summary>
    public float TimeToDestroy = 5f;

    /// <summary>Removed at start, when set.</summary>
    public GameObject? EnemyAutoDetectionPoint = null;

    /// <summary>Kept for scene events.</summary>
    public float min = 0f;

    /// <summary>Kept for scene events.</summary>
    public bool flag = false;

    protected override void Start()
    {
        if (EnemyAutoDetectionPoint is not null) Destroy(EnemyAutoDetectionPoint);
        Destroy(GameObject, TimeToDestroy);
    }
}
