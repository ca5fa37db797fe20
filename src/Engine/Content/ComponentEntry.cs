using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>A component of a <see cref="BuildNode"/> with every field assignment aimed at it, template's first, overrides after.</summary>
internal sealed class ComponentEntry(Type type, BuildScope scope, long line)
{
    public Type Type { get; } = type;
    public BuildScope Scope { get; } = scope;
    public long Line { get; } = line;
    public List<FieldAssign> Fields { get; } = new();
    public Component? Instance { get; set; }

    /// <summary>Made for a generated copy after the first: its problems are the first copy's again.</summary>
    public bool Echo { get; init; }
}
