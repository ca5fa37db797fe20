using System.Collections.Concurrent;

namespace Velmora.Kits.Ads;

/// <summary>
/// Actions posted from any thread and run on the main thread when its owner drains the queue
/// (once a frame). Actions posted while draining wait for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>
    /// Runs what was queued before the call. An action that throws does not stop the rest; the first
    /// failure is thrown again afterwards, so the engine reports it against the draining component.
    /// </summary>
    public void Drain()
    {
        Exception? first = null;
        Drain(e => first ??= e);
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    /// <summary>Runs what was queued before the call; an action that throws is reported and the rest still run.</summary>
    public void Drain(Action<Exception> onError)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
