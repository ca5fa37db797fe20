using YamlDotNet.RepresentationModel;

namespace Velmora.Engine.Content;

/// <summary>One <c>field: value</c> pair as written; the value is converted once the field's type is known.</summary>
internal sealed record FieldModel(string Name, long Line, YamlNode Value);
