/*
 * Swaps banners along with its panel: enabling it brings up the medium rectangle and hides the
 * small banner, disabling it does the reverse, both through the ad service found in Awake and only
 * while AdGate allows it.
 */
using Velmora.Engine.Core;

namespace Velmora.Game.Ads;

/// <summary>Trades the small banner for a medium rectangle while its panel is up.</summary>
public sealed class ShowMediumRectangle : Component
{
    [NonSerialized] public MediationHandler? mediation;

    protected override void Awake() => mediation = AdGate.Find(World);

    protected override void OnEnable()
    {
        if (!AdGate.Open(World, mediation)) return;
        mediation!.ShowMediumBanner(AdPosition.BottomLeft);
        mediation.hideSmallBanner();
    }

    protected override void OnDisable()
    {
        if (!AdGate.Open(World, mediation)) return;
        mediation!.hideMediumBanner();
        mediation.ShowSmallBanner(AdPosition.Top);
    }
}
