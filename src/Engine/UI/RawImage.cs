using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Shows a render texture (a camera's picture) in its rectangle, tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The picture shown; set from code. Nothing is drawn without one.</summary>
    [NonSerialized] public RenderTexture? texture;

    /// <summary>The part of the texture shown, as fractions: x, y from the top left, width, height.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
