namespace Velmora.Engine.Audio;

/// <summary>
/// The game's sounds, synthesised in code. Each clip is made the first time it is asked for and
/// then shared; <see cref="Preload"/> makes them all up front (the host can do it on a worker
/// thread while the first scene loads).
/// </summary>
public static class AudioLibrary
{
    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = ClipRecipes.All.ToDictionary(
        kv => kv.Key,
        kv => new Lazy<AudioClip>(kv.Value, LazyThreadSafetyMode.ExecutionAndPublication),
        StringComparer.Ordinal);

    private static readonly string[] SortedNames = ClipRecipes.All.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Every clip name, sorted.</summary>
    public static IReadOnlyList<string> Names => SortedNames;

    public static bool Exists(string name) => Clips.ContainsKey(name);

    public static AudioClip Get(string name)
    {
        if (Clips.TryGetValue(name, out var lazy)) return lazy.Value;
        throw new KeyNotFoundException($"no sound '{name}' in the audio library (known: {string.Join(", ", SortedNames)})");
    }

    public static bool TryGet(string name, out AudioClip? clip)
    {
        clip = Clips.TryGetValue(name, out var lazy) ? lazy.Value : null;
        return clip is not null;
    }

    /// <summary>Makes every clip now, several at a time; returns how long it took, for the startup log.</summary>
    public static TimeSpan Preload()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Parallel.ForEach(Clips.Values, lazy => _ = lazy.Value);
        return sw.Elapsed;
    }
}
