namespace Velmora.Engine.UI;

/// <summary>How an image is cut by its fill amount.</summary>
public enum ImageFill
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}
