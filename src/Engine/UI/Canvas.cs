using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>Root of a screen-space interface, laid out against a reference resolution.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int sortingOrder;
    public float referenceWidth = 1280f;
    public float referenceHeight = 720f;

    protected internal override void OnEnable() => World.Ui.AddCanvas(this);
    protected internal override void OnDisable() => World.Ui.RemoveCanvas(this);

    /// <summary>Scale from reference units to pixels, balancing width and height.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        double lw = Math.Log2(screenWidth / (double)referenceWidth), lh = Math.Log2(screenHeight / (double)referenceHeight);
        return (float)Math.Pow(2, (lw + lh) / 2);
    }
}
