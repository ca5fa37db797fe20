using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>One thing the backend draws for the interface, in screen pixels, in drawing order.</summary>
public readonly record struct UiDrawItem(
    Rect Rect,
    Color Color,
    Image? Image,
    Text? Text,
    float Scale,
    Rect? Clip)
{
    /// <summary>A render texture shown by a raw image, when the item is one.</summary>
    public RawImage? Raw { get; init; }
}
