using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>Fades a whole panel: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of everything below, 0..1.</summary>
    public float alpha = 1f;
}
