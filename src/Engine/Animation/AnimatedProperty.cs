namespace Velmora.Engine.Animation;

/// <summary>The transform value a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,

    /// <summary>Euler degrees, interpolated per angle so a swing can pass 180 degrees.</summary>
    LocalEulerAngles,

    LocalScale,
}
