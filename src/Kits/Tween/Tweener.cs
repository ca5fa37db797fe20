using Velmora.Engine.Core;

namespace Velmora.Kits.Tween;

/// <summary>
/// Runs value tweens as timed sequences owned by a component, so a tween stops with its owner.
/// Tweens run in game time unless asked for real time (menus that animate while the game is frozen).
/// </summary>
public static class Tweener
{
    /// <summary>Animates from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds, calling <paramref name="apply"/> each frame.</summary>
    public static Sequence Value(Component owner, float from, float to, float duration, Ease ease, Action<float> apply, bool realTime = false, Action? done = null) =>
        owner.StartCoroutine(Run(owner, from, to, duration, ease, apply, realTime, done));

    private static IEnumerator<Wait> Run(Component owner, float from, float to, float duration, Ease ease, Action<float> apply, bool realTime, Action? done)
    {
        float elapsed = 0f;
        if (duration <= 0f)
        {
            apply(to);
            done?.Invoke();
            yield break;
        }
        apply(from);
        while (elapsed < duration)
        {
            yield return Wait.Frame;
            elapsed += realTime ? owner.Time.UnscaledDeltaTime : owner.Time.DeltaTime;
            apply(MathUtil.LerpUnclamped(from, to, Easing.Evaluate(ease, elapsed / duration)));
        }
        done?.Invoke();
    }
}
