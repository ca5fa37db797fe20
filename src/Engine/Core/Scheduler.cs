namespace Velmora.Engine.Core;

/// <summary>
/// Delayed calls by operation name, in game time. The name is resolved when the call is
/// scheduled, so a typo fails at once instead of silently never running.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public required Action<Component> Call;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
        public bool Done;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _order;

    internal Scheduler(World world) => _world = world;

    public int PendingCount => _entries.Count;

    internal void Schedule(Component target, string operation, float delay, float repeat)
    {
        if (target.IsDestroyed) return;
        var call = ComponentTypeInfo.Get(target.GetType()).FindOperation(operation)
            ?? throw new MissingMethodException($"{target.GetType().Name} has no parameterless operation '{operation}' to call later");
        _entries.Add(new Entry
        {
            Target = target, Name = operation, Call = call, Repeat = repeat,
            Due = _world.Time.TimeAsDouble + Math.Max(0f, delay), Order = _order++,
        });
    }

    internal void Cancel(Component target, string operation)
    {
        // Calls already taken for this frame's batch are cancelled too.
        foreach (var e in _due)
            if (e.Target == target && e.Name == operation) e.Cancelled = true;
        foreach (var e in _entries)
            if (e.Target == target && e.Name == operation) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal void CancelAll(Component target)
    {
        foreach (var e in _due)
            if (e.Target == target) e.Cancelled = true;
        foreach (var e in _entries)
            if (e.Target == target) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal void DropObject(GameObject go)
    {
        foreach (var e in _due)
            if (e.Target.GameObject == go) e.Cancelled = true;
        foreach (var e in _entries)
            if (e.Target.GameObject == go) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsPending(Component target, string? operation)
    {
        foreach (var e in _entries)
            if (e.Target == target && !e.Cancelled && (operation is null || e.Name == operation)) return true;
        return false;
    }

    /// <summary>Runs every call due by now, in due order; calls scheduled meanwhile wait for a later frame.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _world.Time.TimeAsDouble + GameTime.Tolerance;
        _due.Clear();
        foreach (var e in _entries)
            if (e.Due <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
        {
            if (e.Repeat > 0) { e.Due += e.Repeat; if (e.Due <= now) e.Due = now + e.Repeat; }
            else e.Done = true;
        }
        _entries.RemoveAll(e => e.Done);
        foreach (var e in _due)
        {
            // A call cancelled by an earlier call of this same batch must not run.
            if (e.Target.IsDestroyed || e.Cancelled) continue;
            try { e.Call(e.Target); }
            catch (Exception ex) { _world.ReportError(e.Target, e.Name, ex); }
        }
        _due.Clear();
    }
}
