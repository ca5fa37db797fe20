namespace Velmora.Engine.Core;

/// <summary>
/// Marks a non-public field that content may set and that copies of a template carry over.
/// Public fields are always treated this way.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
