namespace Velmora.Engine.Content;

/// <summary>
/// The file a value was written in and what its absolute paths start from: a scene's root
/// objects, or the root of one template instance (named as the template names it).
/// </summary>
internal sealed class BuildScope
{
    private BuildScope(string file, bool isTemplate)
    {
        File = file;
        IsTemplate = isTemplate;
    }

    public string File { get; }
    public bool IsTemplate { get; }

    /// <summary>The template instance's root; null in a scene.</summary>
    public BuildNode? Root { get; set; }

    /// <summary>The first segment of absolute paths inside the template: its root's own name.</summary>
    public string RootName { get; set; } = "";

    /// <summary>A scene's root objects in order; empty for a template.</summary>
    public List<BuildNode> Roots { get; } = new();

    public static BuildScope ForScene(string file) => new(file, false);
    public static BuildScope ForTemplate(string file) => new(file, true);

    /// <summary>The object's path as this file knows it, for messages.</summary>
    public string PathOf(BuildNode node)
    {
        if (IsTemplate && Root is not null)
        {
            var parts = new List<string>();
            for (var n = node; n is not null; n = n.Parent)
            {
                if (n == Root)
                {
                    parts.Add(RootName);
                    parts.Reverse();
                    return string.Join('/', parts);
                }
                parts.Add(n.Name);
            }
        }
        return node.FullPath;
    }
}
