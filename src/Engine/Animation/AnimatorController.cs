/*
 * Holds the state graph as plain lists that are filled through chained add calls and then checked
 * as a whole. The add methods append whatever they are given, so duplicate names, dangling
 * references and bad lengths come to light only when Validate is run. States, parameters and
 * transitions refer to each other by name, which lets them be added in any order as long as
 * Validate runs after the last one. Validate only reads the lists and returns text; acting on the
 * messages is up to the caller.
 */
namespace Velmora.Engine.Animation;

/// <summary>
/// Data for an <see cref="Animator"/>: parameters and layers of named states with transitions.
/// One controller is shared by every animator using it; build it once, then leave it unchanged
/// (an animator reads it when the controller is assigned).
/// </summary>
public sealed class AnimatorController
{
    /// <summary>Name used in messages.</summary>
    public string name = "";

    /// <summary>Values the game sets and conditions test.</summary>
    public List<AnimatorParameter> parameters = new();

    /// <summary>Layer 0 is the base layer.</summary>
    public List<AnimatorControllerLayer> layers = new();

    /// <summary>Layer 0, created on first use.</summary>
    public AnimatorControllerLayer BaseLayer
    {
        // Reading this can change the controller: on an empty list it appends a layer with default
        // values. Validate therefore goes to the list directly, so that it can still report a
        // controller without layers.
        get
        {
            if (layers.Count == 0) layers.Add(new AnimatorControllerLayer());
            return layers[0];
        }
    }

    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f)
    {
        // Read only for its side effect, so the new layer can't take index 0. On an empty
        // controller, adding "Arms" leaves "Base Layer" at 0 and "Arms" at 1.
        _ = BaseLayer;
        var l = new AnimatorControllerLayer { name = layerName, defaultWeight = weight };
        layers.Add(l);
        return l;
    }

    public AnimatorController AddFloat(string parameter, float value = 0f) => Add(new AnimatorParameter { name = parameter, type = AnimatorParameterType.Float, defaultFloat = value });
    public AnimatorController AddInt(string parameter, int value = 0) => Add(new AnimatorParameter { name = parameter, type = AnimatorParameterType.Int, defaultInt = value });
    public AnimatorController AddBool(string parameter, bool value = false) => Add(new AnimatorParameter { name = parameter, type = AnimatorParameterType.Bool, defaultBool = value });
    public AnimatorController AddTrigger(string parameter) => Add(new AnimatorParameter { name = parameter, type = AnimatorParameterType.Trigger });

    /// <summary>Shorthand for a state on the base layer.</summary>
    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true) => BaseLayer.AddState(stateName, length, loop);

    /// <summary>
    /// Returns the controller so that parameter calls can be chained; AddState returns the new
    /// state instead and ends the chain.
    /// </summary>
    private AnimatorController Add(AnimatorParameter p)
    {
        parameters.Add(p);
        return this;
    }

    /// <summary>
    /// Faults in the data (a condition on a missing parameter, a transition to a missing state, a
    /// comparison that does not fit the parameter's type …), one message each; empty when sound.
    /// </summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        string who = string.IsNullOrEmpty(name) ? "animator controller" : $"animator controller '{name}'";
        // Ordinal comparison makes "Speed" and "speed" two parameters. When a name is repeated,
        // TryAdd keeps the first type, and later checks use that one.
        var types = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            if (string.IsNullOrEmpty(p.name)) problems.Add($"{who}: a parameter has no name");
            else if (!types.TryAdd(p.name, p.type)) problems.Add($"{who}: parameter '{p.name}' is defined twice");
        }
        if (layers.Count == 0) problems.Add($"{who}: it has no layers");
        foreach (var layer in layers)
        {
            string lw = $"{who}, layer '{layer.name}'";
            // Rebuilt for each layer, so two layers may reuse a state name, but a transition can
            // only reach states of its own layer.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.states)
            {
                if (string.IsNullOrEmpty(s.name)) problems.Add($"{lw}: a state has no name");
                else if (!names.Add(s.name)) problems.Add($"{lw}: state '{s.name}' is defined twice");
                // The negated comparison also catches NaN, which fails every ordering test; the
                // second test catches positive infinity.
                if (!(s.length > 0) || !float.IsFinite(s.length)) problems.Add($"{lw}, state '{s.name}': length must be a positive number of seconds, not {s.length}");
                // An empty name means no speed parameter and is skipped; an int parameter is
                // rejected too.
                if (s.speedParameter.Length > 0 && (!types.TryGetValue(s.speedParameter, out var st) || st != AnimatorParameterType.Float))
                    problems.Add($"{lw}, state '{s.name}': speed parameter '{s.speedParameter}' is not a float parameter");
            }
            if (layer.states.Count == 0) problems.Add($"{lw}: it has no states");
            if (layer.defaultState.Length > 0 && !names.Contains(layer.defaultState))
                problems.Add($"{lw}: default state '{layer.defaultState}' does not exist");
            // Transitions wait until the loop above has collected every state name, so one may
            // point to a state listed later.
            foreach (var t in layer.anyStateTransitions) CheckTransition(problems, $"{lw}, any state", t, names, types);
            foreach (var s in layer.states)
                foreach (var t in s.transitions) CheckTransition(problems, $"{lw}, state '{s.name}'", t, names, types);
        }
        return problems;
    }

    private static void CheckTransition(List<string> problems, string where, AnimatorStateTransition t, HashSet<string> states, Dictionary<string, AnimatorParameterType> types)
    {
        // Unnamed states never enter the set, so an empty destination is reported here as well.
        if (!states.Contains(t.destinationState)) problems.Add($"{where}: transition to missing state '{t.destinationState}'");
        if (t.conditions.Count == 0 && !t.hasExitTime) problems.Add($"{where}: transition to '{t.destinationState}' has neither conditions nor an exit time, so it can never fire");
        foreach (var c in t.conditions)
        {
            if (!types.TryGetValue(c.parameter, out var type))
            {
                problems.Add($"{where}: transition to '{t.destinationState}' tests missing parameter '{c.parameter}'");
                // Without a known type the comparison can't be judged, so only the missing
                // parameter is reported.
                continue;
            }
            // The last arm covers float and int, which accept the four threshold comparisons:
            // Greater on an int fits, while Greater on a bool or IfNot on a trigger is reported.
            bool fits = type switch
            {
                AnimatorParameterType.Trigger => c.mode == AnimatorConditionMode.If,
                AnimatorParameterType.Bool => c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                _ => c.mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
            };
            if (!fits) problems.Add($"{where}: transition to '{t.destinationState}' tests {type} parameter '{c.parameter}' with {c.mode}");
        }
    }

    public override string ToString() => name;
}
