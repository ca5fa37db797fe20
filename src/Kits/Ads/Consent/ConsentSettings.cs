namespace Velmora.Kits.Ads.Consent;

/// <summary>How the consent layer behaves; the settings file sets the game's values, a test its own.</summary>
public sealed class ConsentSettings
{
    /// <summary>Where this machine is, for the consent rules: "EEA" needs consent, anything else does not.</summary>
    public string geography { get; set; } = "EEA";

    /// <summary>The hashed id this machine answers to for debug regions; empty means it is no test device.</summary>
    public string deviceHashedId { get; set; } = "";

    /// <summary>The hashed test device ids the game sends with every request (32 upper-case hex digits each).</summary>
    public List<string> testDeviceHashedIds { get; set; } = new();

    /// <summary>Whether a consent form is available to load.</summary>
    public bool formAvailable { get; set; } = true;

    /// <summary>When set, every information update fails with this message (a network error, say).</summary>
    public string updateError { get; set; } = "";

    /// <summary>When set, every form load fails with this message.</summary>
    public string formLoadError { get; set; } = "";

    /// <summary>Real seconds between a call and its answer on a background thread.</summary>
    public double latencySeconds { get; set; } = 0.2;
}
