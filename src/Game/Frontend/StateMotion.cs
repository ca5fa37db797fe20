using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Kits.Tween;

namespace Velmora.Game.Frontend;

/// <summary>
/// Gives an animator named states that slide an object: panels that move off screen and back,
/// a camera that dollies in. The screen plays a state by name; this eases the target from where
/// it is to that state's resting place. The first state is where the animator starts.
/// </summary>
public sealed class StateMotion : Component
{
    /// <summary>The states, first one the default.</summary>
    public List<MotionState> states = new();

    /// <summary>What moves; this object when unset.</summary>
    public Transform? target = null;

    /// <summary>Easing of each move.</summary>
    public Ease ease = Ease.OutCubic;

    private Animator? _animator;
    private string _shown = "";
    private Vector3 _from;
    private Vector3 _to;
    private float _elapsed;
    private float _seconds;
    private bool _moving;

    protected override void Awake()
    {
        _animator = GameObject.GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        var controller = new AnimatorController { name = GameObject.Name + " motion" };
        foreach (var s in states) controller.AddState(s.name, Math.Max(0.01f, s.seconds), loop: false);
        _animator.runtimeAnimatorController = controller;
        if (states.Count > 0) _shown = states[0].name;
    }

    protected override void LateUpdate()
    {
        if (_animator is null) return;
        string now = _animator.GetCurrentStateInfo(0).Name;
        if (now != _shown)
        {
            _shown = now;
            var state = states.Find(s => s.name == now);
            if (state is null) return;
            _from = Current();
            _to = state.position;
            _seconds = state.seconds;
            _elapsed = 0f;
            _moving = true;
        }
        // The default state is where the target was authored; only a played state moves it.
        if (!_moving) return;
        _elapsed += Time.DeltaTime;
        float k = _seconds <= 0 ? 1f : Easing.Evaluate(ease, MathUtil.Clamp01(_elapsed / _seconds));
        Apply(Vector3.Lerp(_from, _to, k));
        if (_elapsed >= _seconds) _moving = false;
    }

    private Transform Target => target ?? Transform;

    private Vector3 Current() => Target.GameObject.GetComponent<RectTransform>() is { } rt
        ? new Vector3(rt.anchoredPosition, 0f)
        : Target.LocalPosition;

    private void Apply(Vector3 p)
    {
        if (Target.GameObject.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(p.X, p.Y);
        else Target.LocalPosition = p;
    }

    /// <summary>The state the target last moved to.</summary>
    public string ShownState => _shown;
}
