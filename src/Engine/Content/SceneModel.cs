namespace Velmora.Engine.Content;

/// <summary>A parsed scene file.</summary>
internal sealed class SceneModel
{
    public required string File { get; init; }
    public string Name { get; set; } = "";
    public int BuildIndex { get; set; } = -1;
    public long BuildIndexLine { get; set; } = 1;
    public List<ObjectModel> Objects { get; } = new();

    /// <summary>Problems with the file itself (syntax, top-level keys), already formatted.</summary>
    public List<string> FileErrors { get; } = new();
}
