using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Content;

/// <summary>
/// An object node as parsed from a file: plain values kept as YAML nodes (their meaning depends on
/// where they land) and the shape problems found while reading it, reported once the object's
/// place in the hierarchy is known.
/// </summary>
internal sealed class ObjectModel
{
    public required string File { get; init; }
    public long Line { get; init; }
    public string? Name { get; set; }
    public string? Template { get; set; }
    public long TemplateLine { get; set; }

    /// <summary>The template was named by a template file's <c>base:</c>, so messages say "base".</summary>
    public bool TemplateIsBase { get; set; }

    /// <summary>Set when this entry of a child list stands for a generated row of copies.</summary>
    public RepeatModel? Repeat { get; set; }

    /// <summary>Children to take away (paths below this object), after the template is expanded.</summary>
    public List<(string Path, long Line)> Removes { get; } = new();

    /// <summary>Changes to existing children by path below this object, applied after every child is in place.</summary>
    public List<(string Path, long Line, ObjectModel Body)> Overrides { get; } = new();
    public string? Tag { get; set; }
    public YamlNode? Layer { get; set; }
    public YamlNode? Active { get; set; }
    public YamlNode? Position { get; set; }
    public YamlNode? Rotation { get; set; }
    public YamlNode? Scale { get; set; }

    /// <summary>Fields the <c>rect</c> shorthand sets on the object's RectTransform, under their field names.</summary>
    public List<FieldModel>? Rect { get; set; }

    public List<ComponentModel> Components { get; } = new();
    public List<ObjectModel> Children { get; } = new();
    public List<(long Line, string? Field, string Message)> Problems { get; } = new();
}
