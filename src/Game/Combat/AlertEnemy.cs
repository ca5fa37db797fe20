using Velmora.Engine.Core;

namespace Velmora.Game.Combat;

/// <summary>Makes the soldier beside it hear, see and shoot from anywhere in the level (ranges of 500).</summary>
public sealed class AlertEnemy : Component
{
    /// <summary>The hearing, sight and shooting range given to the soldier.</summary>
    public const float Range = 500f;

    protected override void Awake()
    {
        if (GetComponent<AI>() is not { } ai) return;
        ai.listenRange = Range;
        ai.attackRange = Range;
        ai.shootRange = Range;
    }
}
