namespace Velmora.Engine.Hosting;

/// <summary>The data folder cannot be created or written; the game cannot keep saves or a log there.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, string reason, Exception? inner = null)
        : base($"'{folder}': {reason}", inner)
    {
        Folder = folder;
        Reason = reason;
    }

    /// <summary>The folder that was asked for.</summary>
    public string Folder { get; }

    /// <summary>What is wrong with it, in a phrase ("'/tmp/a' is a file, not a folder").</summary>
    public string Reason { get; }
}
