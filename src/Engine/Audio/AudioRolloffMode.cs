namespace Velmora.Engine.Audio;

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to minDistance, then minDistance / distance, silent past maxDistance.</summary>
    Logarithmic,

    /// <summary>Full volume up to minDistance, falling in a straight line to silence at maxDistance.</summary>
    Linear,
}
