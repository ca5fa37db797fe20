namespace Velmora.Engine.Content;

/// <summary>A template file: its name (path under templates/ without extension) and the file, for messages.</summary>
public sealed record TemplateInfo(string Name, string File);
