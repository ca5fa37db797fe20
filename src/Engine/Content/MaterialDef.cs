using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>A material as written, shared (materials.yaml) or inline; made into a Material per world.</summary>
internal sealed class MaterialDef
{
    public string? Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    public bool Unlit { get; set; }
    public string File { get; init; } = "";
    public long Line { get; init; }

    /// <summary>Problems in a shared definition, formatted; a scene using the material reports them too.</summary>
    public List<string> Errors { get; } = new();

    public Rendering.Material Create(string fallbackName) =>
        new(Name ?? fallbackName, Color) { Emission = Emission, Unlit = Unlit };
}
