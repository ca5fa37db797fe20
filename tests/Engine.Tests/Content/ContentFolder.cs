/*
 * Gives the content tests real YAML files on disk and the steps to turn them into a running world.
 * A test chains Write calls, takes a ContentLibrary over the folder from Library, builds a scene
 * into a world from NewWorld, then picks out components with Get. Dispose deletes the whole
 * temporary tree, so a test keeps the folder open while it still works with the library.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Content;

/// <summary>A throwaway content folder (temp/…/content) with the fixture files a test writes.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The filter admits the engine assembly's types whole, but from the test assembly just the
    /// types in this namespace, so a test component declared in another namespace is not accepted.
    /// </summary>
    public static readonly ComponentCatalog Catalog = new(
        [typeof(World).Assembly, typeof(ContentFolder).Assembly],
        t => t.Assembly == typeof(World).Assembly || t.Namespace == typeof(ContentFolder).Namespace);

    private readonly string _root;

    public ContentFolder()
    {
        // A fresh GUID per instance keeps tests that run in parallel from writing into each
        // other's folder.
        _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        Path = System.IO.Path.Combine(_root, "content");
        Directory.CreateDirectory(Path);
    }

    /// <summary>The content folder; messages name files relative to its parent ("content/scenes/A.yaml").</summary>
    public string Path { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentLibrary Library() => new(Path, Catalog);

    public static World NewWorld() => new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    /// <summary>Builds a scene straight into <paramref name="world"/> and returns its root objects.</summary>
    public static List<GameObject> Build(ContentLibrary library, World world, string scene)
    {
        library.SceneSource(scene).Build(world);
        return world.Objects.Where(o => o.Transform.Parent is null).ToList();
    }

    /// <summary>The problems building the scene reports; empty when it builds.</summary>
    public static IReadOnlyList<string> BuildErrors(ContentLibrary library, string scene)
    {
        try
        {
            library.SceneSource(scene).Build(NewWorld());
            return [];
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
    }

    /// <summary>
    /// Inactive objects are found too, and a missing object or component fails the test with the
    /// path in the message instead of a null reference later.
    /// </summary>
    public static T Get<T>(World world, string path) where T : Component =>
        (world.Find(path, includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"no object '{path}'")).GetComponent<T>()
        ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
