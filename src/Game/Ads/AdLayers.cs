using Velmora.Engine.Core;
using Velmora.Game.State;
using Velmora.Kits.Ads;
using Velmora.Kits.Ads.Analytics;
using Velmora.Kits.Ads.Consent;

namespace Velmora.Game.Ads;

/// <summary>Gives a world its ad, consent and analytics layers, configured from the settings file.</summary>
public static class AdLayers
{
    /// <param name="dataDirectory">Where consent and the event log are kept; null keeps them in memory.</param>
    public static void Install(World world, GameSettings settings, string? dataDirectory)
    {
        var ads = settings.adSdk;
        // The cross-promoted games advertise themselves in the house-ad rotation beside the game's own modes and cars.
        foreach (var game in settings.crossPromoted)
            if (!ads.houseAds.Any(h => h.url == game.url))
                ads.houseAds.Add(new HouseAd { title = game.name, line = "Another game from the makers of Velmora", url = game.url, color = "#4fb3ff" });
        AdSdk.Install(world, ads);
        ConsentInformation.Install(world, settings.consent, dataDirectory, settings.privacyPage);
        AnalyticsLog.Install(world, settings.analytics, dataDirectory);
        world.AddService<IAnalyticsEvents>(new GameAnalyticsEvents(world));
    }
}
