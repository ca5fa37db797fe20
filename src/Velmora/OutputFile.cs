namespace Velmora;

/// <summary>
/// Checks, before a run, that a file the game writes at its end (the report, the screenshot) can be
/// written, so a long run does not end in a crash. Leaves nothing behind: missing folders on the
/// way are made only when the file is written.
/// </summary>
public static class OutputFile
{
    /// <summary>Null when <paramref name="path"/> can be written; otherwise what is wrong, in a phrase.</summary>
    public static string? Problem(string path)
    {
        if (Directory.Exists(path)) return "this is a folder; give a file name";
        var folder = Path.GetDirectoryName(path);
        var existing = folder;
        while (existing is not null && !Directory.Exists(existing) && !File.Exists(existing)) existing = Path.GetDirectoryName(existing);
        if (existing is not null && File.Exists(existing)) return $"cannot write it: '{existing}' is a file, not a folder";
        try
        {
            if (File.Exists(path))
            {
                // Opened for writing but not truncated: the old file stays until the run replaces it.
                using var old = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                // Where the file's folder is still to be made, its nearest existing ancestor must take a new entry.
                var probe = existing == folder ? path : Path.Combine(existing ?? ".", $".velmora-probe-{Guid.NewGuid():N}");
                using var created = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to write it";
        }
        catch (IOException)
        {
            return $"cannot write it in '{existing}'";
        }
    }
}
