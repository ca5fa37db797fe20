namespace Velmora.Kits.Ads.Consent;

/// <summary>What a consent information update is asked with.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The player is under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }

    public ConsentDebugSettings ConsentDebugSettings { get; set; } = new();
}
