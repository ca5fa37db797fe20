namespace Velmora.Engine.Animation;

/// <summary>How a condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,

    /// <summary>Bool is false.</summary>
    IfNot,

    /// <summary>Float or int is greater than the threshold.</summary>
    Greater,

    /// <summary>Float or int is less than the threshold.</summary>
    Less,

    /// <summary>Int (or float) equals the threshold.</summary>
    Equals,

    /// <summary>Int (or float) differs from the threshold.</summary>
    NotEqual,
}
