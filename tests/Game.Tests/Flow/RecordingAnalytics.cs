using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

/// <summary>An analytics service double that keeps the event names in order.</summary>
public sealed class RecordingAnalytics : IAnalyticsEvents
{
    public readonly List<string> Events = new();
    public void LogEvent(string eventName) => Events.Add(eventName);
}
