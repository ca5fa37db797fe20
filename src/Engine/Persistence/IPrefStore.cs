namespace Velmora.Engine.Persistence;

/// <summary>
/// Small typed settings kept between runs. A key holds one value of one type (32-bit int, 32-bit float
/// or string); reading it as another type gives the default, and setting another type replaces it.
/// Keys are compared ordinally (case-sensitive).
/// </summary>
public interface IPrefStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>A copy of every key, values boxed as int, float or string.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}
