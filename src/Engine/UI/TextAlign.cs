namespace Velmora.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
    TopLeft,
    Top,
    TopRight,
}
