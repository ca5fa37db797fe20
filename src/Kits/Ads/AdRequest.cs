namespace Velmora.Kits.Ads;

/// <summary>An ad request. House ads take no targeting, so a request carries nothing; every load makes a new one.</summary>
public sealed class AdRequest
{
}
