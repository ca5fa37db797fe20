using Velmora.Engine.Core;

namespace Velmora.Game.State;

/// <summary>The one way screens send an analytics event: the registered service, else the log.</summary>
public static class Analytics
{
    /// <summary>Sends <paramref name="eventName"/> to the world's <see cref="IAnalyticsEvents"/>, or logs it when none is registered.</summary>
    public static void Log(World world, string eventName)
    {
        if (world.TryGetService<IAnalyticsEvents>() is { } events) events.LogEvent(eventName);
        else world.Log.Line($"analytics event (no analytics service): {eventName}");
    }
}
