using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Hides its object four seconds after every activation, once its fade has played.</summary>
public sealed class OffFade : Component
{
    /// <summary>Seconds from activation to hiding.</summary>
    public float delay = 4f;

    protected override void OnEnable()
    {
        // A message shown again restarts its time rather than vanishing on the earlier schedule.
        CancelInvoke(nameof(Off));
        Invoke(nameof(Off), delay);
    }

    public void Off() => GameObject.SetActive(false);
}
