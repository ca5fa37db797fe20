using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>Shows a ready interstitial when its panel opens; optionally reloads one when it closes.</summary>
public sealed class Show_Admob_InterstitialAd : Component
{
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Ask for the next interstitial when the panel closes.</summary>
    public bool Reload;

    protected override void Awake() => mediation = AdGate.Find(World);

    protected override void OnEnable()
    {
        if (AdGate.Open(World, mediation) && mediation!.IsInterstitialAdReady()) mediation.ShowInterstitial();
    }

    protected override void OnDisable()
    {
        if (Reload && AdGate.Open(World, mediation) && !mediation!.IsInterstitialAdReady()) mediation.LoadInterstitial();
    }
}
