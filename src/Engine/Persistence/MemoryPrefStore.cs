/*
 * Keeps settings of three types boxed in one dictionary, so the runtime type of the stored value
 * decides which getter sees it. Typed reads and writes go through Get and Set, which reject a null
 * key before taking the lock that guards the dictionary.
 */
namespace Velmora.Engine.Persistence;

/// <summary>A preference store that lives only as long as the object; for tests and throwaway sessions.</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Unboxing needs an exact type match: after SetFloat("a", 1f), GetInt("a", 7) returns 7, just
    /// as for a missing key.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key) is int value ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float value ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => Get(key) is string value ? value : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        // A stored null would look absent to HasKey yet still appear in Snapshot.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key) => Get(key) is not null;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
        }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            // Copied under the lock, so callers can enumerate the result while other threads
            // write.
            return new Dictionary<string, object>(_values, StringComparer.Ordinal);
        }
    }

    private object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.GetValueOrDefault(key);
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
        }
    }
}
