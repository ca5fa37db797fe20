using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Shows a render texture (a camera's picture) in its rectangle, tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The picture shown; set from code. Nothing is drawn without one.</summary>
    [NonSerialized] public RenderTexture? texture;

    /// <summary>A camera whose target texture is shown while <see cref="texture"/> is unset (how content wires a minimap).</summary>
    public Camera? sourceCamera = null;

    /// <summary>What is shown this frame: the texture, else the source camera's target.</summary>
    public RenderTexture? Shown => texture ?? sourceCamera?.targetTexture;

    /// <summary>The part of the texture shown, as fractions: x, y from the top left, width, height.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
