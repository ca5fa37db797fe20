using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>Shows the small banner while its panel is up; the banner stays when the panel closes.</summary>
public sealed class BannerAdz : Component
{
    [NonSerialized] public MediationHandler? mediation;

    protected override void Awake() => mediation = AdGate.Find(World);

    protected override void OnEnable()
    {
        if (AdGate.Open(World, mediation)) mediation!.ShowSmallBanner(AdPosition.Top);
    }
}
