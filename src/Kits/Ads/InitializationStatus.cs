namespace Velmora.Kits.Ads;

/// <summary>The start-up report: every mediation adapter keyed by its class name, in reporting order.</summary>
public sealed class InitializationStatus
{
    private readonly List<KeyValuePair<string, AdapterStatus>> _adapters;

    public InitializationStatus(IEnumerable<KeyValuePair<string, AdapterStatus>> adapters) => _adapters = adapters.ToList();

    /// <summary>Adapter class name → status, in the order the adapters reported.</summary>
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> getAdapterStatusMap() => _adapters;
}
