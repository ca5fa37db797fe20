using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>Something drawn on a canvas: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether the pointer can hit it (and so reach the widget it belongs to).</summary>
    public bool raycastTarget = true;

    /// <summary>Tint a selectable puts on it for hover, press and disabled states.</summary>
    [NonSerialized] public Color StateTint = Color.White;

    public RectTransform? Rect => GameObject.GetComponent<RectTransform>();
}
