using Velmora.Engine.Content;
using Velmora.Game.State;

namespace Velmora;

/// <summary>--check-content: loads every scene and template, runs every component's own check, and prints what is wrong.</summary>
public static class ContentCheck
{
    /// <returns>0 when the content is sound, 1 when it is not (each problem one line on <paramref name="errors"/>).</returns>
    public static int Run(string contentDir, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var options = GameBootstrap.Options(contentDir);
        var library = new ContentLibrary(contentDir, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent?.Invoke(library);
        if (library.UnreadableFileErrors.Count > 0)
        {
            // Everything else would fail for the same reason; the rest of the check is noise until these are fixed.
            foreach (var e in library.UnreadableFileErrors) errors.WriteLine(e);
            errors.WriteLine($"content check failed: {library.UnreadableFileErrors.Count} error(s) in shared files; fix them first, the rest of the check follows from them");
            return 1;
        }
        var problems = library.CheckAll().ToList();
        try { GameSettings.Load(contentDir); }
        catch (Exception e) when (e is FormatException or IOException) { problems.Add(e.Message); }
        problems.AddRange(Engine.Input.InputMapFile.Check(contentDir));
        foreach (var e in problems) errors.WriteLine(e);
        if (problems.Count > 0)
        {
            errors.WriteLine($"content check failed: {problems.Count} error(s)");
            return 1;
        }
        output.WriteLine($"content OK ({contentDir})");
        return 0;
    }
}
