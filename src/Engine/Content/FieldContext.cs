namespace Velmora.Engine.Content;

/// <summary>Where a value is being read: the object, the scope its paths use, the field label for messages and an optional note.</summary>
internal readonly record struct FieldContext(BuildNode Node, BuildScope Scope, string Label, string? Note)
{
    public FieldContext Sub(string label) => this with { Label = label };
}
