namespace Velmora.Engine.Animation;

/// <summary>A set of states of which exactly one is current (a second layer can run, say, the upper body).</summary>
public sealed class AnimatorControllerLayer
{
    /// <summary>Layer name, also the prefix of full state names ("Base Layer.Idle").</summary>
    public string name = "Base Layer";

    /// <summary>State entered at start and after a controller swap; empty means the first state.</summary>
    public string defaultState = "";

    /// <summary>Starting blend weight of the layer, for the rig to use.</summary>
    public float defaultWeight = 1f;

    /// <summary>The states of the layer.</summary>
    public List<AnimatorState> states = new();

    /// <summary>Transitions tested from whatever state is current, before that state's own.</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();

    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true)
    {
        var s = new AnimatorState { name = stateName, length = length, loop = loop };
        states.Add(s);
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(string destination, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }

    public override string ToString() => name;
}
