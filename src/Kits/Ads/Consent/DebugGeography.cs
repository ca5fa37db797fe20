namespace Velmora.Kits.Ads.Consent;

/// <summary>A region a test device pretends to be in.</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}
