namespace Velmora.Kits.Ads;

/// <summary>What one mediation adapter reported at start-up.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description);
