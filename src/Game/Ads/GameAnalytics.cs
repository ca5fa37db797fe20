using Velmora.Engine.Core;
using Velmora.Kits.Ads.Analytics;

namespace Velmora.Game.Ads;

/// <summary>The one way the game's code logs an analytics event: locally always, shared only with the player's consent.</summary>
public static class GameAnalytics
{
    /// <summary>Logs <paramref name="name"/>; throws <see cref="ArgumentException"/> for a name the layer refuses.</summary>
    public static void Send(World world, string name) => AnalyticsLog.Of(world).LogEvent(name, PlayerConsent.Given(world));
}
