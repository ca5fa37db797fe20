using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>A loading screen that counts 0 % to 100 % over about four seconds, a second after it opens.</summary>
public sealed class loadingdummy : Component
{
    /// <summary>The percentage label.</summary>
    public Text? loadingpercentage = null;

    /// <summary>Seconds per percent.</summary>
    public const float StepSeconds = 0.04f;

    protected override void OnEnable() => StartCoroutine(Count());

    private IEnumerator<Wait> Count()
    {
        yield return Wait.Seconds(1f);
        // Counted from the clock rather than one step per wait, so frames that fall between
        // steps do not stretch the count: 100 % arrives 4 s after the first step.
        float elapsed = 0f;
        int shown = -1;
        while (shown < 100)
        {
            int now = Math.Min(100, (int)MathF.Floor(elapsed / StepSeconds + 1e-4f));
            if (now != shown)
            {
                shown = now;
                if (loadingpercentage is not null) loadingpercentage.text = now.ToString(CultureInfo.InvariantCulture) + "%";
            }
            if (shown >= 100) yield break;
            yield return Wait.Frame;
            elapsed += Time.DeltaTime;
        }
    }
}
