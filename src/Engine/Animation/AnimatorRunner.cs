using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>
/// Runs every enabled animator once a frame, after the updates that set their parameters and
/// before the late updates that may read or correct the pose.
/// </summary>
public sealed class AnimatorRunner
{
    private readonly World _world;
    private readonly List<Animator> _active = new();
    private readonly List<Animator> _snapshot = new();

    internal AnimatorRunner(World world) => _world = world;

    public int ActiveCount => _active.Count;

    internal void Add(Animator a)
    {
        if (!_active.Contains(a)) _active.Add(a);
    }

    internal void Remove(Animator a) => _active.Remove(a);

    internal void Tick()
    {
        if (_active.Count == 0) return;
        // An animation event may enable, disable or destroy animators; this frame's set is fixed.
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        var time = _world.Time;
        foreach (var a in _snapshot)
        {
            if (!a.IsActiveAndEnabled || a.IsDestroyed) continue;
            try { a.Tick(time); }
            catch (Exception e) { _world.ReportError(a, "animation", e); }
        }
    }
}
