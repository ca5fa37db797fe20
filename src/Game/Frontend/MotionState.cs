using System.Numerics;

namespace Velmora.Game.Frontend;

/// <summary>One named state of a <see cref="StateMotion"/>: where the target rests in it and how fast it gets there.</summary>
public sealed class MotionState
{
    /// <summary>The animator state's name ("topaway", "carshow" …).</summary>
    public string name = "";

    /// <summary>Resting place: the anchored position (x, y) of a UI target, or the local position of any other.</summary>
    public Vector3 position = Vector3.Zero;

    /// <summary>Seconds the move into this state takes.</summary>
    public float seconds = 0.35f;
}
