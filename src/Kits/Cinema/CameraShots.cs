/*
 * Eases a camera's position, aim and field of view through timed shots. Start enters the first
 * shot; LateUpdate then adds frame time, enters later shots as earlier ones run out, and poses the
 * camera. The pose is computed from the shared shot index and elapsed time, so both are updated
 * first.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Kits.Tween;

namespace Velmora.Kits.Cinema;

/// <summary>Plays a list of camera shots in order, then fires <see cref="onFinished"/> once.</summary>
public sealed class CameraShots : Component
{
    /// <summary>The camera that is moved.</summary>
    public Camera? camera;

    public Shot[] shots = [];

    /// <summary>Called once after the last shot.</summary>
    public ActionList onFinished = new();

    [NonSerialized] public int CurrentShot = -1;
    private float _elapsed;
    private bool _finished;

    public float TotalDuration => shots.Sum(s => s.duration);

    protected override void Start() => Enter(0);

    private void Enter(int index)
    {
        // Hiding before showing leaves an object listed in both shots active; the initial -1 hides
        // nothing.
        if (CurrentShot >= 0 && CurrentShot < shots.Length)
            foreach (var go in shots[CurrentShot].show) go?.SetActive(false);
        CurrentShot = index;
        if (index < shots.Length)
            foreach (var go in shots[index].show) go?.SetActive(true);
        Apply();
    }

    protected override void LateUpdate()
    {
        if (_finished || shots.Length == 0) return;
        _elapsed += Time.DeltaTime;
        while (CurrentShot < shots.Length && _elapsed >= shots[CurrentShot].duration)
        {
            // Carries the overshoot on: with a 3 s shot, 3.1 s elapsed starts the next at 0.1 s.
            _elapsed -= shots[CurrentShot].duration;
            if (CurrentShot + 1 >= shots.Length)
            {
                // Drops the overshoot so the last pose lands exactly on the shot's end.
                _elapsed = shots[CurrentShot].duration;
                Apply();
                _finished = true;
                onFinished.Invoke();
                return;
            }
            Enter(CurrentShot + 1);
        }
        Apply();
    }

    private void Apply()
    {
        if (camera is null || CurrentShot < 0 || CurrentShot >= shots.Length) return;
        var s = shots[CurrentShot];
        // A zero or negative duration counts as complete, avoiding a division by zero.
        float k = Easing.Evaluate(s.ease, s.duration <= 0 ? 1 : _elapsed / s.duration);
        var ct = camera.Transform;
        ct.Position = Vector3.Lerp(s.from, s.to, k);
        // A target's position is reread on each call, so a moving one is tracked without easing.
        var look = s.target is not null ? s.target.Position + s.lookOffset : Vector3.Lerp(s.lookFrom, s.lookTo, k);
        ct.LookAt(look);
        camera.fieldOfView = MathUtil.LerpUnclamped(s.fovFrom, s.fovTo, k);
    }
}
