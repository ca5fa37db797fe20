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
        var errors = library.CheckAll().ToList();
        try { GameSettings.Load(contentDir); }
        catch (Exception e) when (e is FormatException or IOException) { errors.Add(e.Message); }
        errors.AddRange(Engine.Input.InputMapFile.Check(contentDir));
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
