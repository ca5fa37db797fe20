namespace Velmora.Engine.Audio;

/// <summary>
/// The sounds content can name, each made in code by a recipe the game registers at start-up
/// (the engine knows none). A clip is made the first time it is asked for and then shared;
/// <see cref="Preload"/> makes them all up front (the host can do it on a worker thread while
/// the first scene loads). One library per content library, so two hosts never share one.
/// </summary>
public sealed class AudioLibrary
{
    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);
    private string[] _sorted = [];

    /// <summary>Adds a recipe; the clip it makes must carry the same name.</summary>
    public void Register(string name, Func<AudioClip> recipe)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(recipe);
        lock (_clips)
        {
            var lazy = new Lazy<AudioClip>(() =>
            {
                var clip = recipe() ?? throw new InvalidOperationException($"the recipe of sound '{name}' made nothing");
                if (clip.Name != name) throw new InvalidOperationException($"the recipe of sound '{name}' made a clip named '{clip.Name}'");
                return clip;
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            if (!_clips.TryAdd(name, lazy)) throw new ArgumentException($"sound '{name}' is already registered");
            _sorted = _clips.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>Every clip name, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get { lock (_clips) return _sorted; }
    }

    public bool Exists(string name)
    {
        lock (_clips) return _clips.ContainsKey(name);
    }

    public AudioClip Get(string name)
    {
        Lazy<AudioClip>? lazy;
        lock (_clips) _clips.TryGetValue(name, out lazy);
        if (lazy is not null) return lazy.Value;
        throw new KeyNotFoundException($"no sound '{name}' in the audio library (known: {string.Join(", ", Names)})");
    }

    public bool TryGet(string name, out AudioClip? clip)
    {
        Lazy<AudioClip>? lazy;
        lock (_clips) _clips.TryGetValue(name, out lazy);
        clip = lazy?.Value;
        return clip is not null;
    }

    /// <summary>Makes every clip now, several at a time; returns how long it took, for the startup log.</summary>
    public TimeSpan Preload()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Lazy<AudioClip>[] all;
        lock (_clips) all = _clips.Values.ToArray();
        Parallel.ForEach(all, lazy => _ = lazy.Value);
        return sw.Elapsed;
    }
}
