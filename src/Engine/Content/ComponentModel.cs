namespace Velmora.Engine.Content;

/// <summary>One item of an object's <c>components</c> list: a class name and the fields it sets.</summary>
internal sealed class ComponentModel
{
    public required string ClassName { get; init; }
    public long Line { get; init; }
    public List<FieldModel> Fields { get; } = new();
}
