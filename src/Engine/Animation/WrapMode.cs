namespace Velmora.Engine.Animation;

/// <summary>What a clip does when its time runs past the last key.</summary>
public enum WrapMode
{
    /// <summary>On the Animation component: use the clip's own mode.</summary>
    Default,

    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,

    Loop,

    /// <summary>Plays forwards then backwards, forever.</summary>
    PingPong,

    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,
}
