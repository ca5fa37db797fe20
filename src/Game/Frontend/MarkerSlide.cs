using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>
/// Slides a selection marker to a height in steps of 5 every 0.02 s of game time. Heights count
/// upwards (the screen's y runs down), so a marker at height −195 sits 195 units below its start.
/// Only a marker whose anchored x is exactly 0 moves.
/// </summary>
public static class MarkerSlide
{
    public const float StepSize = 5f;
    public const float StepSeconds = 0.02f;

    /// <summary>The marker's height: the negated anchored y.</summary>
    public static float Height(RectTransform rect) => -rect.anchoredPosition.Y;

    public static IEnumerator<Wait> To(RectTransform rect, float target)
    {
        if (rect.anchoredPosition.X != 0f) yield break;
        float h = Height(rect);
        if (h > target)
        {
            for (float v = h; v >= target; v -= StepSize)
            {
                rect.anchoredPosition = rect.anchoredPosition with { Y = -v };
                yield return Wait.Seconds(StepSeconds);
            }
        }
        else if (h < target)
        {
            for (float v = h; v <= target; v += StepSize)
            {
                rect.anchoredPosition = rect.anchoredPosition with { Y = -v };
                yield return Wait.Seconds(StepSeconds);
            }
        }
    }
}
