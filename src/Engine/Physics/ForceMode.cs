namespace Velmora.Engine.Physics;

/// <summary>How a force passed to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons over the next physics step; depends on mass.</summary>
    Force,
    /// <summary>Metres per second squared over the next physics step; ignores mass.</summary>
    Acceleration,
    /// <summary>An instant kick in newton-seconds; depends on mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity; ignores mass.</summary>
    VelocityChange,
}
