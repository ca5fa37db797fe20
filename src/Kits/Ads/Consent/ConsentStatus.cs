namespace Velmora.Kits.Ads.Consent;

/// <summary>Where the player stands on privacy consent.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
