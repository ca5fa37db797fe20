using Velmora.Engine.Core;
using Velmora.Game.State;
using Velmora.Kits.Ads.Consent;

namespace Velmora.Game.Ads;

/// <summary>Whether the player agreed to data leaving the machine: for the mediated network's consent flag and for analytics uploads.</summary>
public static class PlayerConsent
{
    /// <summary>
    /// True when the splash's consent was given and the consent form's answer (if one was needed)
    /// was yes. Telling a network "consented" while the player declined would misreport the player,
    /// and uploading their events would ignore them.
    /// </summary>
    public static bool Given(World world)
    {
        if (world.Prefs.GetInt(PrefKeys.ConsentAd) != 1) return false;
        var info = world.TryGetService<ConsentInformation>();
        if (info is null) return true;
        return info.ConsentGranted switch
        {
            true => true,
            false => false,
            null => info.ConsentStatus == ConsentStatus.NotRequired,
        };
    }
}
