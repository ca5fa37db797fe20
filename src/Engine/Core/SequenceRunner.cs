/*
 * Drives sequences by calling MoveNext on their routines and turning each yielded Wait into a
 * resume condition on the Sequence. Start runs the first step at once; after that Tick, called
 * once per frame, advances those whose time, frame or awaited sequence allows it. IsRunning is the
 * shared truth: stopping clears it, and the loops check it because a step may stop or start
 * sequences while they run.
 */
namespace Velmora.Engine.Core;

/// <summary>Steps timed sequences once per frame after the delayed calls.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    /// <summary>
    /// Tick iterates over this copy because a step can add to or remove from the running list,
    /// which would break a foreach over it.
    /// </summary>
    private readonly List<Sequence> _snapshot = new();

    internal SequenceRunner(World world) => _world = world;

    public int RunningCount => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var s = new Sequence(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Sequences cannot run on inactive objects; the owner would never see it finish.
            _world.Log.Line($"sequence not started: {owner} is inactive");
            s.IsRunning = false;
            return s;
        }
        // Added before its first step, so a parent comes ahead of its nested children in the list.
        // Tick therefore visits the parent first, and it notices a child that ended on its own
        // turn one frame later.
        _running.Add(s);
        // Runs up to the first yield before the caller gets the handle, so a short routine may
        // already be finished on return. It then stays in the list until a stop or the next Tick
        // clears it out.
        Advance(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        // Only a nested child is stopped along with its parent; a sequence merely waited for has
        // no Parent link to s and runs on.
        if (s.WaitingOn is { } child && child.Parent == s) Stop(child);
        _running.Remove(s);
    }

    internal void StopAll(Component owner)
    {
        // Clearing the flag also covers entries already in Tick's snapshot, which are skipped when
        // their turn comes.
        foreach (var s in _running)
            if (s.Owner == owner) s.IsRunning = false;
        _running.RemoveAll(s => !s.IsRunning);
    }

    internal void StopObject(GameObject go)
    {
        if (_running.Count == 0) return;
        foreach (var s in _running)
            if (s.Owner.GameObject == go) s.IsRunning = false;
        _running.RemoveAll(s => !s.IsRunning);
    }

    internal void Tick()
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        var t = _world.Time;
        foreach (var s in _snapshot)
        {
            if (!s.IsRunning) continue;
            if (s.WaitingOn is { } w)
            {
                if (w.IsRunning) continue;
                s.WaitingOn = null;
            }
            else if (t.TimeAsDouble + GameTime.Tolerance < s.ResumeGameTime || t.RealTimeAsDouble + GameTime.Tolerance < s.ResumeRealTime || t.FrameCount < s.ResumeFrame)
                continue;
            Advance(s);
        }
        _running.RemoveAll(s => !s.IsRunning);
    }

    private void Advance(Sequence s)
    {
        // Clears the old time limits, so a frame wait following a timed one is not held back by
        // them.
        s.ResumeGameTime = double.NegativeInfinity;
        s.ResumeRealTime = double.NegativeInfinity;
        bool more;
        try { more = s.Routine.MoveNext(); }
        catch (Exception e)
        {
            _world.ReportError(s.Owner, "sequence", e);
            more = false;
        }
        // The routine may have stopped its own sequence during MoveNext; recording a new wait for
        // it would be pointless.
        if (!s.IsRunning) return;
        if (!more) { s.IsRunning = false; return; }
        var t = _world.Time;
        var wait = s.Routine.Current;
        switch (wait.What)
        {
            case Wait.Kind.GameSeconds:
                s.ResumeGameTime = t.TimeAsDouble + wait.Duration;
                // At game time 2.0 in frame 10, a wait of 0.5 gives time 2.5 and frame 11, and
                // both must be reached. The frame limit makes even a zero wait last until the next
                // frame, also when a delayed call started the sequence just before Tick.
                s.ResumeFrame = t.FrameCount + 1;
                break;
            case Wait.Kind.RealSeconds:
                s.ResumeRealTime = t.RealTimeAsDouble + wait.Duration;
                s.ResumeFrame = t.FrameCount + 1;
                break;
            case Wait.Kind.Sequence when wait.Other == s:
                s.IsRunning = false;
                _world.ReportError(s.Owner, "sequence", new InvalidOperationException("a sequence waited for itself, which never ends; it was stopped"));
                break;
            case Wait.Kind.Sequence:
                s.WaitingOn = wait.Other;
                break;
            case Wait.Kind.Nested:
                // The child's first step runs inside this call. If it finishes there, or is
                // refused because the owner is inactive, the parent goes on at a later Tick.
                var child = Start(s.Owner, wait.Inner!);
                child.Parent = s;
                s.WaitingOn = child;
                break;
            default:
                s.ResumeFrame = t.FrameCount + 1;
                break;
        }
    }
}
