namespace Velmora.Engine.UI;

/// <summary>A coloured rectangle, optionally rounded, showing a sprite, cut by a fill amount.</summary>
public sealed class Image : Graphic
{
    /// <summary>Name of a generated sprite (see <see cref="SpriteLibrary"/>), or empty for a plain panel.</summary>
    public string sprite = "";

    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius;

    public ImageFill fillMethod = ImageFill.None;

    /// <summary>0..1, the part shown when a fill method is set.</summary>
    public float fillAmount = 1f;

    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;
}
