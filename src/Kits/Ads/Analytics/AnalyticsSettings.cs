namespace Velmora.Kits.Ads.Analytics;

/// <summary>Where analytics go and how the connectivity check runs (the settings file's analytics section).</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Collector that batches are posted to; empty keeps every event on this machine. https, or http on loopback only.</summary>
    public string collectorUrl { get; set; } = "";

    /// <summary>Events per posted batch, at most.</summary>
    public int batchSize { get; set; } = 50;

    /// <summary>Real seconds between attempts to send what is queued.</summary>
    public double sendIntervalSeconds { get; set; } = 30;

    /// <summary>Real seconds a post may take before it counts as failed.</summary>
    public double requestTimeoutSeconds { get; set; } = 10;

    /// <summary>Address the connectivity check fetches; empty makes every check report offline.</summary>
    public string connectivityUrl { get; set; } = "https://www.example.com/";

    /// <summary>Real seconds the connectivity check waits for an answer.</summary>
    public double connectivityTimeoutSeconds { get; set; } = 5;
}
