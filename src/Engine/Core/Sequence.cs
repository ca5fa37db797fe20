/*
 * Holds the state of one sequence: SequenceRunner writes the resume conditions here and steps the
 * routine once they are met, while public callers see the owner and whether it still runs.
 */
namespace Velmora.Engine.Core;

/// <summary>A running timed sequence, owned by the component that started it.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    /// <summary>
    /// Negative infinity means this clock holds nothing back.
    /// </summary>
    internal double ResumeGameTime = double.NegativeInfinity;
    internal double ResumeRealTime = double.NegativeInfinity;
    internal long ResumeFrame;
    internal Sequence? WaitingOn;
    internal Sequence? Parent;

    public bool IsRunning { get; internal set; } = true;
}
