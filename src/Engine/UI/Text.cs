namespace Velmora.Engine.UI;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Size in reference units.</summary>
    public float fontSize = 28f;
    public bool bold;
    public TextAlign alignment = TextAlign.Center;

    public Text() => raycastTarget = false;
}
