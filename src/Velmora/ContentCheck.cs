using Velmora.Engine.Content;
using Velmora.Game.State;

namespace Velmora;

/// <summary>--check-content: loads every scene and template and prints what is wrong.</summary>
public static class ContentCheck
{
    public static int Run(string contentDir)
    {
        var options = GameBootstrap.Options(contentDir);
        var library = new ContentLibrary(contentDir, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent?.Invoke(library);
        if (library.UnreadableFileErrors.Count > 0)
        {
            // Everything else would fail for the same reason; the rest of the check is noise until these are fixed.
            foreach (var e in library.UnreadableFileErrors) Console.Error.WriteLine(e);
            Console.Error.WriteLine($"content check failed: {library.UnreadableFileErrors.Count} error(s) in shared files; fix them first, the rest of the check follows from them");
            return 1;
        }
        var errors = library.CheckAll().ToList();
        try { GameSettings.Load(contentDir); }
        catch (Exception e) when (e is FormatException or IOException) { errors.Add(e.Message); }
        foreach (var e in errors) Console.Error.WriteLine(e);
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"content check failed: {errors.Count} error(s)");
            return 1;
        }
        Console.WriteLine($"content OK ({contentDir})");
        return 0;
    }
}
