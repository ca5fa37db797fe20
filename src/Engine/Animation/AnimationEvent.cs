namespace Velmora.Engine.Animation;

/// <summary>
/// Calls an operation by name on the components of the animated object when a state's
/// normalised time passes <see cref="time"/> (a footstep, the moment a punch lands).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Normalised time in the state, 0..1, at which the event fires (every cycle when the state loops).</summary>
    public float time = 0f;

    /// <summary>The operation called on every component of the object that has it.</summary>
    public string functionName = "";

    /// <summary>Which of the parameters below is passed; None calls the parameterless operation.</summary>
    public AnimationEventParameter parameter = AnimationEventParameter.None;

    /// <summary>Argument when <see cref="parameter"/> is Int.</summary>
    public int intParameter = 0;

    /// <summary>Argument when <see cref="parameter"/> is Float.</summary>
    public float floatParameter = 0f;

    /// <summary>Argument when <see cref="parameter"/> is String.</summary>
    public string stringParameter = "";

    public override string ToString() => $"{functionName}@{time}";
}
