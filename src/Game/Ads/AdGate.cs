using Velmora.Engine.Core;
using Velmora.Game.State;

namespace Velmora.Game.Ads;

/// <summary>The checks every ad trigger makes before it asks the service for anything.</summary>
public static class AdGate
{
    /// <summary>Service present, network reachable, and ads not removed (exactly 1), in that order.</summary>
    public static bool Open(World world, MediationHandler? mediation) =>
        mediation is not null && !mediation.IsDestroyed && world.Platform.IsNetworkReachable && world.Prefs.GetInt(PrefKeys.RemoveAds) != 1;

    /// <summary>The rewarded-offer gate: service present and network reachable; removed ads do not matter.</summary>
    public static bool CanOfferReward(World world, MediationHandler? mediation) =>
        mediation is not null && !mediation.IsDestroyed && world.Platform.IsNetworkReachable;

    /// <summary>The one ad service of the scene, or null.</summary>
    public static MediationHandler? Find(World world) => world.FindObjectOfType<MediationHandler>(includeInactive: true);
}
