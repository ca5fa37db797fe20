namespace Velmora.Engine.Core;

/// <summary>Steps timed sequences once per frame after the delayed calls.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _snapshot = new();

    internal SequenceRunner(World world) => _world = world;

    public int RunningCount => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<object?> routine)
    {
        var s = new Sequence(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Sequences cannot run on inactive objects; the owner would never see it finish.
            _world.Log.Line($"sequence not started: {owner} is inactive");
            s.IsRunning = false;
            return s;
        }
        _running.Add(s);
        Advance(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        if (s.WaitingOn is { } child && child.Parent == s) Stop(child);
        _running.Remove(s);
    }

    internal void StopAll(Component owner)
    {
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
        s.ResumeGameTime = double.NegativeInfinity;
        s.ResumeRealTime = double.NegativeInfinity;
        bool more;
        try { more = s.Routine.MoveNext(); }
        catch (Exception e)
        {
            _world.ReportError(s.Owner, "sequence", e);
            more = false;
        }
        if (!s.IsRunning) return;
        if (!more) { s.IsRunning = false; return; }
        var t = _world.Time;
        switch (s.Routine.Current)
        {
            case null:
            case WaitFrame:
                s.ResumeFrame = t.FrameCount + 1;
                break;
            case WaitForSeconds w:
                s.ResumeGameTime = t.TimeAsDouble + w.Duration;
                s.ResumeFrame = t.FrameCount + 1;
                break;
            case WaitForRealSeconds w:
                s.ResumeRealTime = t.RealTimeAsDouble + w.Duration;
                s.ResumeFrame = t.FrameCount + 1;
                break;
            case Sequence other:
                s.WaitingOn = other;
                break;
            case IEnumerator<object?> nested:
                var child = Start(s.Owner, nested);
                child.Parent = s;
                s.WaitingOn = child;
                break;
            default:
                s.IsRunning = false;
                _world.ReportError(s.Owner, "sequence", new InvalidOperationException($"a sequence yielded {s.Routine.Current.GetType().Name}, which is not a wait; it was stopped"));
                break;
        }
    }
}
