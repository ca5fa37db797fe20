namespace Velmora.Kits.Ads.Consent;

/// <summary>Debug region for test devices: it applies only when this machine's hash is listed.</summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; } = DebugGeography.Disabled;

    /// <summary>Hashed ids of the devices the debug region applies to.</summary>
    public List<string> TestDeviceHashedIds { get; set; } = new();
}
