namespace Velmora.Kits.Ads;

/// <summary>What a rewarded video says it granted; the game decides its own reward.</summary>
public sealed record Reward(string Type, double Amount);
