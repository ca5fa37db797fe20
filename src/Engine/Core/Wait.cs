namespace Velmora.Engine.Core;

/// <summary>
/// What a timed sequence yields to say how long it waits before its next step. Sequences are
/// <c>IEnumerator&lt;Wait&gt;</c>, so yielding anything else (a number, a string, null) does not compile.
/// A value type: yielding a wait allocates nothing.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte
    {
        Frame,
        GameSeconds,
        RealSeconds,
        Sequence,
        Nested,
    }

    private Wait(Kind kind, float seconds = 0f, Sequence? sequence = null, IEnumerator<Wait>? nested = null)
    {
        What = kind;
        Duration = seconds;
        Other = sequence;
        Inner = nested;
    }

    internal Kind What { get; }

    /// <summary>Seconds waited by <see cref="Seconds"/> and <see cref="RealSeconds"/>; 0 otherwise.</summary>
    public float Duration { get; }

    internal Sequence? Other { get; }
    internal IEnumerator<Wait>? Inner { get; }

    /// <summary>Waits this many seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(Kind.GameSeconds, seconds);

    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);

    /// <summary>Waits until the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Waits until another running sequence has finished or been stopped.</summary>
    public static Wait For(Sequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return new(Kind.Sequence, sequence: sequence);
    }

    /// <summary>Runs <paramref name="routine"/> as a child sequence of the same owner and waits for it; stopping the parent stops the child.</summary>
    public static Wait For(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new(Kind.Nested, nested: routine);
    }

    /// <summary>Runs <paramref name="routine"/> as a child sequence and waits for it.</summary>
    public static Wait For(IEnumerable<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return For(routine.GetEnumerator());
    }

    public override string ToString() => What switch
    {
        Kind.GameSeconds => $"wait {Duration} s",
        Kind.RealSeconds => $"wait {Duration} real s",
        Kind.Sequence => "wait for a sequence",
        Kind.Nested => "wait for a nested sequence",
        _ => "wait a frame",
    };
}
