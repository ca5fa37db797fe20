namespace Velmora.Engine.Core;

/// <summary>What a timed sequence yields to say how long it waits before its next step.</summary>
public abstract class Wait
{
    /// <summary>Waits this many seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new WaitForSeconds(seconds);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitForRealSeconds(seconds);

    /// <summary>Waits until the next frame.</summary>
    public static readonly Wait Frame = new WaitFrame();
}

public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitForRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitFrame : Wait
{
}
