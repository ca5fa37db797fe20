namespace Velmora.Engine.Animation;

/// <summary>One test a transition needs to pass; all of a transition's conditions must hold.</summary>
public sealed class AnimatorCondition
{
    /// <summary>The parameter tested.</summary>
    public string parameter = "";

    /// <summary>The comparison.</summary>
    public AnimatorConditionMode mode = AnimatorConditionMode.If;

    /// <summary>Compared with float and int parameters; unused for bools and triggers.</summary>
    public float threshold = 0f;

    public override string ToString() => mode switch
    {
        AnimatorConditionMode.If => parameter,
        AnimatorConditionMode.IfNot => "!" + parameter,
        _ => $"{parameter} {mode} {threshold}",
    };
}
