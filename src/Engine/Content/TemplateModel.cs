namespace Velmora.Engine.Content;

/// <summary>A parsed template file: its name and the root object node.</summary>
internal sealed class TemplateModel
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public ObjectModel? Root { get; set; }
    public List<string> FileErrors { get; } = new();
}
