namespace Velmora.Engine.Core;

/// <summary>
/// A field value that holds references to scene objects or components and must point into the
/// copy when a template is copied (button bindings, for example).
/// </summary>
public interface ICopyRemapped
{
    object CopyRemapped(Func<object?, object?> remap);
}
