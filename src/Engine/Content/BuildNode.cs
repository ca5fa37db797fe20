using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>
/// One object of the hierarchy being built, after templates are expanded and overrides merged;
/// fields are resolved against this tree once every object exists.
/// </summary>
internal sealed class BuildNode(string name, BuildNode? parent)
{
    public string Name { get; set; } = name;
    public BuildNode? Parent { get; } = parent;
    public List<BuildNode> Children { get; } = new();
    public List<ComponentEntry> Components { get; } = new();

    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3? Scale { get; set; }

    /// <summary>The template this object is the root of an instance of (the most derived one), or null.</summary>
    public string? Template { get; set; }

    /// <summary>Its template could not be expanded (unknown, or a cycle): what the instance changes is not reported as missing too.</summary>
    public bool Unexpanded { get; set; }

    /// <summary>The created object; set by the build's creation pass.</summary>
    public GameObject? Go { get; set; }

    public string FullPath => Parent is null ? Name : Parent.FullPath + "/" + Name;
}
