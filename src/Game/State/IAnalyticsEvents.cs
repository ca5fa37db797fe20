namespace Velmora.Game.State;

/// <summary>
/// Where screens report what the player chose, by event name. The analytics layer registers
/// itself as this world service; without it the events only go to the log.
/// </summary>
public interface IAnalyticsEvents
{
    /// <summary>Logs one event; the name is final (no spaces, numbers in decimal).</summary>
    void LogEvent(string eventName);
}
