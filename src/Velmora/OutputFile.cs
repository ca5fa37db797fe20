namespace Velmora;

/// <summary>
/// Checks, before a run, that a file the game writes at its end (the report, the screenshot) can be
/// written, so a long run does not end in a crash. Leaves nothing behind but the file's folder.
/// </summary>
public static class OutputFile
{
    /// <summary>Null when <paramref name="path"/> can be written; otherwise what is wrong, in a phrase.</summary>
    public static string? Problem(string path)
    {
        if (Directory.Exists(path)) return "this is a folder; give a file name";
        var folder = Path.GetDirectoryName(path);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(path))
            {
                // Opened for writing but not truncated: the old file stays until the run replaces it.
                using var existing = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            else
            {
                using var probe = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to write it";
        }
        catch (IOException)
        {
            var existing = folder;
            while (existing is not null && !Directory.Exists(existing) && !File.Exists(existing)) existing = Path.GetDirectoryName(existing);
            return existing is not null && File.Exists(existing)
                ? $"cannot write it: '{existing}' is a file, not a folder"
                : $"cannot write it in '{folder}'";
        }
    }
}
