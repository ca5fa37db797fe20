namespace Velmora.Kits.Ads;

/// <summary>What an impression earned: an ISO currency code and the value in millionths of a unit.</summary>
public sealed record AdValue(string CurrencyCode, long Value);
