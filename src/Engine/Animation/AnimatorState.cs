namespace Velmora.Engine.Animation;

/// <summary>
/// A named state: the clip it plays (if any), how long one cycle takes, whether it loops, and
/// where it can go next. The animator poses the object with the clips of its current states.
/// </summary>
public sealed class AnimatorState
{
    /// <summary>Name the transitions, Play and IsName refer to.</summary>
    public string name = "";

    /// <summary>Optional label shared by several states ("Attack"), tested with IsTag.</summary>
    public string tag = "";

    /// <summary>The clip that poses the object in this state; none leaves the pose to other code.</summary>
    public AnimationClip? motion = null;

    /// <summary>Seconds one cycle takes at speed 1; with a <see cref="motion"/> of some length, the clip's length wins.</summary>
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

    /// <summary>Plays <paramref name="clip"/> in this state, one cycle lasting as long as the clip.</summary>
    public AnimatorState Motion(AnimationClip clip)
    {
        motion = clip;
        if (clip.Length > 0f) length = clip.Length;
        return this;
    }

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
