namespace Velmora.Game.Frontend;

/// <summary>The device's local wall clock, as a world service so tests can set the date.</summary>
public sealed class LocalClock
{
    /// <summary>Returns the local time now.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;
}
