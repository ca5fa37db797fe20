namespace Velmora.Engine.Animation;

/// <summary>
/// A named state: how long one cycle takes, whether it loops, and where it can go next. It holds
/// no pose; whoever draws the character reads the animator's state and time and poses it.
/// </summary>
public sealed class AnimatorState
{
    /// <summary>Name the transitions, Play and IsName refer to.</summary>
    public string name = "";

    /// <summary>Optional label shared by several states ("Attack"), tested with IsTag.</summary>
    public string tag = "";

    /// <summary>Seconds one cycle takes at speed 1.</summary>
    public float length = 1f;

    /// <summary>Repeats; otherwise normalised time runs on past 1 and the pose holds at the end.</summary>
    public bool loop = true;

    /// <summary>Playback rate of this state.</summary>
    public float speed = 1f;

    /// <summary>Optional float parameter that multiplies <see cref="speed"/> (walk cycles that follow the move speed).</summary>
    public string speedParameter = "";

    /// <summary>Tested in order; the first that can fire does.</summary>
    public List<AnimatorStateTransition> transitions = new();

    /// <summary>Operations called at moments of the state.</summary>
    public List<AnimationEvent> events = new();

    public AnimatorStateTransition AddTransition(string destination, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        transitions.Add(t);
        return t;
    }

    public AnimatorState AddEvent(float normalizedTime, string functionName)
    {
        events.Add(new AnimationEvent { time = normalizedTime, functionName = functionName });
        return this;
    }

    public override string ToString() => name;
}
