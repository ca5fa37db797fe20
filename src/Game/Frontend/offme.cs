using Velmora.Engine.Core;

namespace Velmora.Game.Frontend;

/// <summary>Hides its object two seconds after every activation (short-lived messages).</summary>
public sealed class offme : Component
{
    /// <summary>Seconds from activation to hiding.</summary>
    public float delay = 2f;

    protected override void OnEnable()
    {
        // A message shown again restarts its time rather than vanishing on the earlier schedule.
        CancelInvoke(nameof(Off));
        Invoke(nameof(Off), delay);
    }

    public void Off() => GameObject.SetActive(false);
}
