using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Navigation;

/// <summary>
/// The world's navigation: the mesh of the scene's <see cref="NavMeshSurface"/> (baked or loaded
/// the first time anything needs it), the bakes already made in this world keyed by their inputs,
/// the agents, and the per-frame budget of path requests.
/// </summary>
public sealed class NavMeshService
{
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly Dictionary<ulong, NavMeshData> _cache = new();
    private readonly List<ulong> _cacheOrder = new();
    private readonly Queue<NavMeshAgent> _pending = new();
    internal readonly List<NavMeshAgent> Agents = new();
    private World? _world;
    private long _frame = -1;
    private long _scanFrame = -1;
    private NavMeshData? _mesh;
    private bool _dirty = true;

    /// <summary>Bakes kept for reuse (a scene loaded again bakes nothing).</summary>
    public const int CacheSize = 2;

    /// <summary>The world's navigation, made on first use.</summary>
    public static NavMeshService Of(World world)
    {
        var s = world.GetOrAddService<NavMeshService>();
        s._world ??= world;
        return s;
    }

    internal World World => _world ?? throw new InvalidOperationException("navigation used before it was bound to a world");

    /// <summary>Folder the surfaces' bake files are named relative to; the host sets it to the content folder.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Path requests computed in one frame; later ones wait for the next frame (the agent reports a pending path).</summary>
    public int PathBudgetPerFrame { get; set; } = 8;

    /// <summary>Path requests computed so far in this world.</summary>
    public long PathRequests { get; private set; }

    /// <summary>Path requests computed in the current frame.</summary>
    public int PathRequestsThisFrame { get; private set; }

    /// <summary>Bakes answered from this world's cache.</summary>
    public int CacheHits { get; private set; }

    /// <summary>Raised when the mesh agents walk on changes, so they find their place again.</summary>
    internal int Version { get; private set; }

    /// <summary>The mesh agents walk on, or null when the scene has no navigation surface.</summary>
    public NavMeshData? Mesh
    {
        get
        {
            if (_dirty) Refresh();
            return _mesh;
        }
    }

    internal void AddSurface(NavMeshSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
        _dirty = true;
    }

    internal void RemoveSurface(NavMeshSurface s)
    {
        if (_surfaces.Remove(s)) _dirty = true;
    }

    internal void MeshChanged() => _dirty = true;

    private void Refresh()
    {
        // A surface enabled later in the same load has not announced itself yet; look once a frame.
        long frame = World.Time.FrameCount;
        if (_scanFrame != frame)
        {
            _scanFrame = frame;
            foreach (var s in World.FindObjectsOfType<NavMeshSurface>())
                if (!_surfaces.Contains(s)) _surfaces.Add(s);
        }
        _surfaces.RemoveAll(s => s.IsDestroyed || !s.IsActiveAndEnabled);
        NavMeshData? mesh = null;
        bool waiting = false;
        foreach (var s in _surfaces)
        {
            mesh = s.navMeshData ?? s.BuildIfNeeded();
            if (mesh is not null) break;
            waiting = true;
        }
        if (!ReferenceEquals(mesh, _mesh)) { _mesh = mesh; Version++; }
        // With no surface at all, keep looking (once a frame) in case one arrives.
        _dirty = waiting || _surfaces.Count == 0;
    }

    // --- bakes --------------------------------------------------------------------------------

    internal NavMeshData? Cached(ulong hash)
    {
        if (!_cache.TryGetValue(hash, out var d)) return null;
        CacheHits++;
        return d;
    }

    internal void Remember(NavMeshData data)
    {
        if (_cache.ContainsKey(data.Hash)) return;
        _cache[data.Hash] = data;
        _cacheOrder.Add(data.Hash);
        while (_cacheOrder.Count > CacheSize)
        {
            _cache.Remove(_cacheOrder[0]);
            _cacheOrder.RemoveAt(0);
        }
    }

    internal string ResolveContentPath(string file) =>
        ContentDirectory is { Length: > 0 } dir && !Path.IsPathRooted(file) ? Path.Combine(dir, file) : file;

    // --- agents and path requests ---------------------------------------------------------------

    internal void AddAgent(NavMeshAgent a)
    {
        if (!Agents.Contains(a)) Agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a) => Agents.Remove(a);

    /// <summary>Starts a new frame's budget and serves requests that waited for it.</summary>
    internal void BeginFrame()
    {
        long frame = World.Time.FrameCount;
        if (_frame == frame) return;
        _frame = frame;
        PathRequestsThisFrame = 0;
        while (_pending.Count > 0 && PathRequestsThisFrame < PathBudgetPerFrame)
        {
            var a = _pending.Dequeue();
            if (a.IsDestroyed || !a.PathQueued) continue;
            a.ComputeQueuedPath();
        }
    }

    /// <summary>Whether a path may be computed now: budget is left and nobody waits before the asker.</summary>
    internal bool HasBudget()
    {
        BeginFrame();
        return PathRequestsThisFrame < PathBudgetPerFrame && _pending.Count == 0;
    }

    internal void Enqueue(NavMeshAgent a) => _pending.Enqueue(a);

    internal void CountRequest()
    {
        PathRequests++;
        PathRequestsThisFrame++;
    }

    // --- queries on the current mesh ------------------------------------------------------------

    /// <inheritdoc cref="NavMeshData.SamplePosition"/>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance)
    {
        if (Mesh is { } m) return m.SamplePosition(sourcePosition, out hit, maxDistance);
        hit = default;
        return false;
    }

    /// <inheritdoc cref="NavMeshData.CalculatePath(Vector3, Vector3, NavMeshPath)"/>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
    {
        if (Mesh is { } m) { CountRequest(); return m.CalculatePath(sourcePosition, targetPosition, path); }
        path.ClearCorners();
        return false;
    }

    /// <inheritdoc cref="NavMeshData.Raycast"/>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit)
    {
        if (Mesh is { } m) return m.Raycast(sourcePosition, targetPosition, out hit);
        hit = new NavMeshHit { position = sourcePosition, hit = true };
        return true;
    }

    /// <inheritdoc cref="NavMeshData.FindClosestEdge"/>
    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit)
    {
        if (Mesh is { } m) return m.FindClosestEdge(sourcePosition, out hit);
        hit = default;
        return false;
    }
}
