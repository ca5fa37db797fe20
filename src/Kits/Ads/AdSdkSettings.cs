namespace Velmora.Kits.Ads;

/// <summary>
/// How the desktop ad layer behaves: how long it takes to answer, how often a load fills, what it
/// says when one does not. The settings file sets the game's values; a test sets its own.
/// The layer reads these at each call, so changing them takes effect at the next load.
/// </summary>
public sealed class AdSdkSettings
{
    /// <summary>Real seconds between a call and the layer's answer on its background thread.</summary>
    public double latencySeconds { get; set; } = 0.35;

    /// <summary>Share of loads that find an ad, 0..1.</summary>
    public double fillRate { get; set; } = 1.0;

    /// <summary>The message of a load that finds no ad.</summary>
    public string failureMessage { get; set; } = "No fill.";

    /// <summary>The message of a load made while the machine is offline.</summary>
    public string offlineMessage { get; set; } = "Network error.";

    /// <summary>Formats whose loads never answer (names of <see cref="AdFormat"/>), to test a stalled network.</summary>
    public List<AdFormat> stalledFormats { get; set; } = new();

    /// <summary>Whether the layer's own network adapter reports ready at start-up.</summary>
    public bool ownAdapterReady { get; set; } = true;

    /// <summary>Name of the second network behind mediation; its adapter's class name carries it.</summary>
    public string secondNetwork { get; set; } = "Lumen";

    /// <summary>Whether the second network's adapter reports ready at start-up.</summary>
    public bool secondAdapterReady { get; set; } = true;

    /// <summary>Real seconds before an interstitial offers its close button.</summary>
    public double interstitialCloseSeconds { get; set; } = 3;

    /// <summary>Real seconds a rewarded video runs before it grants its reward.</summary>
    public double rewardedSeconds { get; set; } = 5;

    /// <summary>Real seconds before an app-open ad offers its way into the game.</summary>
    public double appOpenCloseSeconds { get; set; } = 2;

    /// <summary>Seed of the fill decisions, so a run with a partial fill rate repeats.</summary>
    public int seed { get; set; } = 7;

    /// <summary>Currency code of paid events.</summary>
    public string currency { get; set; } = "USD";

    /// <summary>Value of one impression in millionths of the currency unit.</summary>
    public long impressionValueMicros { get; set; } = 1200;

    /// <summary>The creatives the layer rotates through: the game's modes, garage cars and cross-promoted games.</summary>
    public List<HouseAd> houseAds { get; set; } = new();
}
