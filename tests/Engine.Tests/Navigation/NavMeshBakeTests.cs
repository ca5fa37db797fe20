/*
 * Checks where a surface gets its mesh from: a fresh bake, the world's cache or a stored file, as
 * told by BuildSource. The choice rests on the bake's inputs, so the tests change geometry,
 * settings or the file itself and look at which source was used. Two yards built on one temporary
 * directory stand for saving a bake and loading it later.
 */
using System.Numerics;
using Velmora.Engine.Navigation;
using Velmora.Engine.Tests.Persistence;

namespace Velmora.Engine.Tests.Navigation;

public class NavMeshBakeTests
{
    private const string BakeFile = "scenes/Yard.navmesh";

    /// <summary>The yard scene; <paramref name="wallX"/> moves its wall, which changes the bake's inputs.</summary>
    private static NavScene Yard(string? contentDir, float wallX = 9f)
    {
        var s = new NavScene();
        // Set before the surface is added, so that its build can already look for a stored bake.
        s.Nav.ContentDirectory = contentDir;
        s.Ground(0, 0, 20, 20);
        s.Block("Wall", new Vector3(wallX, 0, 0), new Vector3(1, 3, 15));
        s.Surface(x => x.bakeFile = contentDir is null ? "" : BakeFile);
        return s;
    }

    private static NavMeshSurface SurfaceOf(NavScene s) => s.World.FindObjectOfType<NavMeshSurface>()!;

    [Fact]
    public void The_same_inputs_are_baked_once_per_world()
    {
        var s = Yard(contentDir: null);
        var first = s.Mesh;
        var again = s.World.CreateObject("Second").AddComponent<NavMeshSurface>();

        again.BuildNavMesh();

        Assert.Equal("bake", SurfaceOf(s).BuildSource);
        Assert.Equal("cache", again.BuildSource);
        // The same object, not an equal one: both surfaces share a single mesh.
        Assert.Same(first, again.navMeshData);
        Assert.Equal(1, s.Nav.CacheHits);
    }

    [Fact]
    public void Other_settings_are_a_different_bake()
    {
        var s = Yard(contentDir: null);
        var first = s.Mesh;
        var wide = s.World.CreateObject("Wide").AddComponent<NavMeshSurface>();
        // A wider body has to keep further from the wall and the ground's edges, so fewer cells
        // remain walkable. The hash must differ too, or the cache would hand out the narrower
        // mesh.
        wide.agentRadius = 1f;

        wide.BuildNavMesh();

        Assert.Equal("bake", wide.BuildSource);
        Assert.NotEqual(first.Hash, wide.navMeshData!.Hash);
        Assert.True(wide.navMeshData.CellCount < first.CellCount);
    }

    [Fact]
    public void A_stored_bake_of_the_same_inputs_is_loaded_instead_of_baking()
    {
        using var dir = new TempDirectory();
        var original = Yard(dir.Path);
        SurfaceOf(original).SaveBake();
        Assert.True(File.Exists(Path.Combine(dir.Path, BakeFile)));
        var baked = original.Mesh;
        int linesBefore = original.Log.Lines.Count;

        var s = Yard(dir.Path);
        var mesh = s.Mesh;

        Assert.Equal("file", SurfaceOf(s).BuildSource);
        Assert.Equal(0, SurfaceOf(s).LastBakeMilliseconds);
        Assert.Empty(s.Log.Lines);
        Assert.Equal(baked.CellCount, mesh.CellCount);
        Assert.Equal(baked.IslandCount, mesh.IslandCount);
        // Equal counts could hide damaged cell data, so a route round the wall is compared corner
        // by corner as well.
        var a = NavScene.Path(baked, new Vector3(2, 0, 2), new Vector3(18, 0, 2));
        var b = NavScene.Path(mesh, new Vector3(2, 0, 2), new Vector3(18, 0, 2));
        Assert.Equal(a.corners, b.corners);
        Assert.Equal(linesBefore, original.Log.Lines.Count);
    }

    public static TheoryData<string, string> StaleBakes => new()
    {
        { "moved wall", "was made from other geometry or settings" },
        { "missing", "is missing" },
        { "damaged", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(StaleBakes))]
    public void A_stale_missing_or_damaged_bake_is_rebaked_with_one_log_line(string change, string said)
    {
        using var dir = new TempDirectory();
        SurfaceOf(Yard(dir.Path)).SaveBake();
        var file = Path.Combine(dir.Path, BakeFile);
        float wallX = 9f;
        switch (change)
        {
            // Moving the wall leaves the file intact but changes the inputs it was made from.
            case "moved wall": wallX = 5f; break;
            case "missing": File.Delete(file); break;
            case "damaged":
                var bytes = File.ReadAllBytes(file);
                // Half the file is kept, so it exists and can be opened but ends too early.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
        }

        var s = Yard(dir.Path, wallX);
        var mesh = s.Mesh;

        Assert.Equal("bake", SurfaceOf(s).BuildSource);
        var line = Assert.Single(s.Log.Lines);
        Assert.Contains(BakeFile, line);
        Assert.Contains(said, line);
        // The mesh is of the scene as it is now: the wall stands where it was put.
        Assert.True(mesh.Raycast(new Vector3(1, 0, 5), new Vector3(wallX + 3, 0, 5), out var hit));
        // For the moved wall the ray runs from x = 1 to 8 and must stop between 4 and 5. The old
        // mesh, with its wall at x = 9, would have let it through.
        Assert.InRange(hit.position.X, wallX - 1f, wallX);
    }

    [Fact]
    public void A_damaged_bake_fails_to_load_with_a_clear_error()
    {
        var s = Yard(contentDir: null);
        var ms = new MemoryStream();
        s.Mesh.Save(ms);
        var bytes = ms.ToArray();

        Assert.Throws<InvalidDataException>(() => NavMeshData.Load(new MemoryStream(bytes[..40])));
        // All the data is present this time and only the first byte is wrong. Load throws, while
        // ReadHash answers null, so a caller can ask about a file without catching.
        bytes[0] = (byte)'X';
        Assert.Throws<InvalidDataException>(() => NavMeshData.Load(new MemoryStream(bytes)));
        Assert.Null(NavMeshData.ReadHash(new MemoryStream(bytes)));
    }
}
