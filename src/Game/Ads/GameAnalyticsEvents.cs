using Velmora.Engine.Core;
using Velmora.Game.State;

namespace Velmora.Game.Ads;

/// <summary>Connects the screens' analytics seam to the analytics layer of the world it serves.</summary>
public sealed class GameAnalyticsEvents(World world) : IAnalyticsEvents
{
    public void LogEvent(string eventName) => GameAnalytics.Send(world, eventName);
}
