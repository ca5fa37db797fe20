using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>
/// The manual interstitial: a screen activates this object (optionally handing it a panel), it
/// waits <see cref="t"/> seconds, closes itself (opening the panel) and then shows the ad, so
/// the panel is there when the viewer closes the ad.
/// </summary>
public sealed class ShowInter : Component
{
    /// <summary>The ad service, found again each time the object opens.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Seconds to wait before the interstitial is shown.</summary>
    public float t = 1f;

    /// <summary>Panel to open when this object closes, or none.</summary>
    public GameObject? Panel;

    /// <summary>A show was requested.</summary>
    public bool inter;

    protected override void OnEnable()
    {
        mediation = AdGate.Find(World);
        if (inter) LoadInter();
    }

    public void LoadInter()
    {
        inter = false;
        if (AdGate.Open(World, mediation) && !mediation!.IsInterstitialAdReady()) mediation.LoadInterstitial();
        Invoke(nameof(ShowInterAd), t);
    }

    public void ShowInterAd()
    {
        GameObject.SetActive(false);
        if (AdGate.Open(World, mediation) && mediation!.IsInterstitialAdReady())
        {
            mediation.ShowInterstitial();
            World.Log.Line("interstitial ad shown");
        }
    }

    protected override void OnDisable()
    {
        // Leaving the scene is not a hand-over: nothing to open, no ad to prepare.
        if (Scenes.IsUnloading) return;
        if (Panel is not null)
        {
            var panel = Panel;
            Panel = null;
            panel.SetActive(true);
        }
        if (AdGate.Open(World, mediation) && !mediation!.IsInterstitialAdReady()) mediation.LoadInterstitial();
    }
}
