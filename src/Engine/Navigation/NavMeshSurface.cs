using System.Diagnostics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Navigation;

/// <summary>
/// Makes the scene's navigation mesh from its static colliders, the first time an agent or a
/// query needs it. The same inputs are baked once per world; a bake stored next to the scene is
/// loaded instead when it was made from the same inputs, and a stale one is baked again (and
/// said so once in the log).
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Radius of the agents this mesh is for; cells nearer than this to an edge are left out.</summary>
    public float agentRadius = 0.5f;

    /// <summary>Headroom the agents need.</summary>
    public float agentHeight = 2f;

    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float maxSlope = 45f;

    /// <summary>Tallest rise the agents step up (a stair step, a kerb).</summary>
    public float stepHeight = 0.4f;

    /// <summary>Grid cell width in metres; smaller follows walls more closely but bakes slower.</summary>
    public float cellSize = 0.25f;

    /// <summary>Layers whose colliders count as walkable geometry (all by default).</summary>
    public int layerMask = -1;

    /// <summary>Objects with these tags (and their children) are not walkable geometry: the player's body moves.</summary>
    public string[] ignoredTags = { "Player" };

    /// <summary>Stored bake, relative to the content folder (e.g. "scenes/Arena.navmesh"); empty bakes at load.</summary>
    public string bakeFile = "";

    /// <summary>The mesh in use, once made.</summary>
    public NavMeshData? navMeshData { get; private set; }

    /// <summary>Where the mesh came from: "bake", "cache" or "file"; empty before it is made.</summary>
    public string BuildSource { get; private set; } = "";

    /// <summary>Milliseconds the last bake at load took (0 when it came from the cache or the file).</summary>
    public double LastBakeMilliseconds { get; private set; }

    public NavMeshBuildSettings Settings => new(agentRadius, agentHeight, maxSlope, stepHeight, cellSize);

    private bool _failed;

    protected internal override void OnEnable() => NavMeshService.Of(World).AddSurface(this);

    protected internal override void OnDisable() => NavMeshService.Of(World).RemoveSurface(this);

    // Built before the first frame's updates at the latest, so no agent waits on it mid-game.
    protected internal override void Start() => BuildIfNeeded();

    internal NavMeshData? BuildIfNeeded()
    {
        if (navMeshData is null && !_failed) BuildNavMesh();
        return navMeshData;
    }

    /// <summary>Makes the mesh from the scene as it is now (again, when the scene's static geometry changed).</summary>
    public void BuildNavMesh()
    {
        var service = NavMeshService.Of(World);
        var settings = Settings;
        var geometry = NavGeometry.Collect(World, layerMask, ignoredTags);
        ulong hash = geometry.Hash(settings);
        LastBakeMilliseconds = 0;
        if (service.Cached(hash) is { } cached) { Use(cached, "cache"); return; }

        string? path = bakeFile.Length > 0 ? service.ResolveContentPath(bakeFile) : null;
        string? staleWhy = null;
        if (path is not null)
        {
            if (!File.Exists(path)) staleWhy = "is missing";
            else
            {
                try
                {
                    using var f = File.OpenRead(path);
                    if (NavMeshData.ReadHash(f) == hash)
                    {
                        f.Position = 0;
                        var loaded = NavMeshData.Load(f);
                        service.Remember(loaded);
                        Use(loaded, "file");
                        return;
                    }
                    staleWhy = "was made from other geometry or settings";
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    staleWhy = $"cannot be read ({e.Message})";
                }
            }
        }

        var clock = Stopwatch.StartNew();
        NavMeshData data;
        try { data = NavMeshBaker.Bake(geometry, settings); }
        catch (InvalidOperationException e)
        {
            _failed = true;
            World.Log.Line($"navigation mesh of {this} not made: {e.Message}");
            return;
        }
        LastBakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        if (staleWhy is not null)
            World.Log.Line($"navigation bake '{bakeFile}' of {this} {staleWhy}; baked at load instead in {LastBakeMilliseconds:0} ms (save a new one with SaveBake)");
        service.Remember(data);
        Use(data, "bake");
    }

    private void Use(NavMeshData data, string source)
    {
        navMeshData = data;
        BuildSource = source;
        NavMeshService.Of(World).MeshChanged();
    }

    /// <summary>Writes the current mesh to <see cref="bakeFile"/> (making it first), so later loads read it instead of baking.</summary>
    public void SaveBake()
    {
        if (bakeFile.Length == 0) throw new InvalidOperationException($"{this} has no bakeFile to save to");
        var data = BuildIfNeeded() ?? throw new InvalidOperationException($"{this} could not make its navigation mesh");
        data.Save(NavMeshService.Of(World).ResolveContentPath(bakeFile));
    }
}
