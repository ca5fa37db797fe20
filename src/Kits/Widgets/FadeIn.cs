using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Kits.Tween;

namespace Velmora.Kits.Widgets;

/// <summary>Fades its panel in whenever it opens, in real time so frozen screens animate too.</summary>
public sealed class FadeIn : Component
{
    /// <summary>Seconds from clear to fully shown.</summary>
    public float seconds = 0.18f;

    private CanvasGroup? _group;
    private Sequence? _fade;

    protected override void Awake() => _group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (_group is null) return;
        var group = _group;
        StopCoroutine(_fade);
        _fade = Tweener.Value(this, 0f, 1f, seconds, Ease.OutCubic, a => group.alpha = a, realTime: true);
    }

    protected override void OnDisable()
    {
        if (_group is not null) _group.alpha = 1f;
    }
}
