namespace Velmora.Engine.Animation;

/// <summary>
/// A way out of a state (or from any state) into <see cref="destinationState"/>, taken when all
/// conditions hold and, with <see cref="hasExitTime"/>, once the state reaches <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>Name of the state entered.</summary>
    public string destinationState = "";

    /// <summary>All must hold; an empty list with no exit time never fires.</summary>
    public List<AnimatorCondition> conditions = new();

    /// <summary>Waits for the state's normalised time to reach <see cref="exitTime"/>.</summary>
    public bool hasExitTime = false;

    /// <summary>Normalised time that must be reached; below 1 in a looping state it is tested each cycle.</summary>
    public float exitTime = 1f;

    /// <summary>Seconds the two states blend for; 0 switches at once.</summary>
    public float duration = 0.1f;

    /// <summary>Normalised time the destination starts at.</summary>
    public float offset = 0f;

    /// <summary>The destination starts at the place in its cycle the state being left has reached (instead of <see cref="offset"/>), so a walk turning into a run keeps its footing.</summary>
    public bool keepCycle = false;

    /// <summary>For transitions from any state: may restart the state it is already in.</summary>
    public bool canTransitionToSelf = false;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }

    /// <summary>Shorthand for a bool that must be true or a trigger that must be set.</summary>
    public AnimatorStateTransition When(string parameter) => When(parameter, AnimatorConditionMode.If);

    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition KeepCycle()
    {
        keepCycle = true;
        return this;
    }

    public AnimatorStateTransition Duration(float seconds)
    {
        duration = seconds;
        return this;
    }

    public override string ToString() => $"-> {destinationState}" + (conditions.Count > 0 ? " when " + string.Join(" && ", conditions) : "") + (hasExitTime ? $" after {exitTime}" : "");
}
