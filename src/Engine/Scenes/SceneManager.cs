using Velmora.Engine.Core;

namespace Velmora.Engine.Scenes;

/// <summary>
/// The scene registry and loader. Loads requested during a frame happen at its end, so the code
/// that asked finishes its frame in the old scene.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneEntry> _byIndex = new();
    private readonly HashSet<GameObject> _persistent = new();
    private SceneEntry? _pending;

    internal SceneManager(World world) => _world = world;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>True while the old scene's objects are being torn down for a load.</summary>
    public bool IsUnloading { get; private set; }
    public int ActiveSceneBuildIndex { get; private set; } = -1;
    public IEnumerable<SceneEntry> Registered => _byIndex.Values.OrderBy(e => e.BuildIndex);

    /// <summary>The scene waiting to load at the end of this frame, if any.</summary>
    public string? PendingSceneName => _pending?.Name;

    /// <summary>Raised after a scene's objects have been created and awoken.</summary>
    public event Action<SceneEntry>? SceneLoaded;

    /// <summary>Raised when a load is refused (unknown scene, or one without content yet), with what was asked for.</summary>
    public event Action<string>? LoadRefused;

    public void Register(string name, int buildIndex, ISceneSource? source)
    {
        if (_byName.TryGetValue(name, out var old)) _byIndex.Remove(old.BuildIndex);
        if (_byIndex.TryGetValue(buildIndex, out var clash) && clash.Name != name)
            throw new InvalidOperationException($"build index {buildIndex} is taken by '{clash.Name}', cannot give it to '{name}'");
        var entry = new SceneEntry(name, buildIndex, source);
        _byName[name] = entry;
        _byIndex[buildIndex] = entry;
    }

    public SceneEntry? Lookup(string name) => _byName.GetValueOrDefault(name);
    public SceneEntry? Lookup(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    public void LoadScene(string name) => Request(Lookup(name), $"'{name}'");
    public void LoadScene(int buildIndex) => Request(Lookup(buildIndex), $"build index {buildIndex}");

    private void Request(SceneEntry? entry, string what)
    {
        var here = ActiveSceneName.Length > 0 ? $"'{ActiveSceneName}'" : "the current screen";
        if (entry is null)
        {
            _world.Log.Line($"scene {what} is not registered; staying on {here}");
            LoadRefused?.Invoke(what);
            return;
        }
        if (entry.Source is null)
        {
            _world.Log.Line($"scene '{entry.Name}' has no content yet; staying on {here}");
            LoadRefused?.Invoke(entry.Name);
            return;
        }
        _pending = entry;
    }

    public void DontDestroyOnLoad(GameObject go) => _persistent.Add(go.Transform.Root.GameObject);
    public bool IsPersistent(GameObject go) => _persistent.Contains(go);

    public void Quit() => _world.Platform.Quit();

    /// <summary>Loads the requested scene immediately; hosts use it for the very first scene.</summary>
    public void ApplyPendingNow() => ApplyPending();

    /// <summary>Applies a pending load now; the world calls this at the end of each frame.</summary>
    internal void ApplyPending()
    {
        _persistent.RemoveWhere(g => g.IsGone);
        if (_pending is not { } entry) return;
        _pending = null;
        IsUnloading = true;
        try { _world.UnloadSceneObjects(); }
        finally { IsUnloading = false; }
        ActiveSceneName = entry.Name;
        ActiveSceneBuildIndex = entry.BuildIndex;
        _world.Lifecycle.Suspend();
        try
        {
            entry.Source!.Build(_world);
        }
        catch (Exception e)
        {
            _world.Log.Line($"scene '{entry.Name}' failed to build from {entry.Source!.Origin}: {e.Message}");
            throw;
        }
        finally
        {
            _world.Time.LevelLoadTime = _world.Time.TimeAsDouble;
            _world.Lifecycle.Resume();
        }
        _world.Log.Line($"scene loaded: {entry.Name} ({entry.BuildIndex})");
        SceneLoaded?.Invoke(entry);
    }
}
