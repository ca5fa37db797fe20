using Velmora.Engine.Content;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// A throwaway content folder (temp/…/content) holding the game's own materials, settings and
/// templates plus the files a test writes, loaded with the game's components and meshes.
/// </summary>
public sealed class GameContentFolder : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-game-content-").FullName;

    public GameContentFolder()
    {
        Path = System.IO.Path.Combine(_root, "content");
        Directory.CreateDirectory(Path);
        var real = GameBootstrap.FindContentDirectory();
        foreach (var file in new[] { "materials.yaml", "settings.yaml", "layers.yaml" })
            if (File.Exists(System.IO.Path.Combine(real, file))) File.Copy(System.IO.Path.Combine(real, file), System.IO.Path.Combine(Path, file));
        foreach (var file in Directory.EnumerateFiles(System.IO.Path.Combine(real, "templates"), "*.yaml", SearchOption.AllDirectories))
            Write(System.IO.Path.GetRelativePath(real, file), File.ReadAllText(file));
    }

    /// <summary>The content folder; messages name files relative to its parent ("content/scenes/A.yaml").</summary>
    public string Path { get; }

    public GameContentFolder Write(string relativePath, string text)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentLibrary Library()
    {
        var options = GameBootstrap.Options(Path);
        var library = new ContentLibrary(Path, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent!(library);
        return library;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
