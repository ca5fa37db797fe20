namespace Velmora.Kits.Ads.Consent;

/// <summary>Why a consent call failed.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public override string ToString() => $"{Message} (code {ErrorCode})";
}
