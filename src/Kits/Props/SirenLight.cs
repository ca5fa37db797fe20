using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Props;

/// <summary>
/// A police light bar: the two point lights take turns, each flashing twice in its half of the
/// cycle, the way a roof bar strobes. Runs on game time, so a paused game holds the flash.
/// </summary>
public sealed class SirenLight : Component, IContentCheck
{
    /// <summary>The light that flashes in the first half of each cycle (red).</summary>
    public Light? first = null;

    /// <summary>The light that flashes in the second half (blue).</summary>
    public Light? second = null;

    /// <summary>Seconds for one full cycle of both lights.</summary>
    public float period = 0.8f;

    /// <summary>Brightness of a light while it is lit.</summary>
    public float intensity = 3f;

    protected override void Update()
    {
        if (period <= 0f) return;
        float phase = (float)(World.Time.TimeAsDouble % period) / period;
        Show(first, phase < 0.5f ? phase * 2f : -1f);
        Show(second, phase >= 0.5f ? (phase - 0.5f) * 2f : -1f);
    }

    // Two short strobes in the light's half: on, off, on, off.
    private void Show(Light? light, float half)
    {
        if (light is null) return;
        bool lit = half >= 0f && (half < 0.3f || (half >= 0.45f && half < 0.75f));
        light.intensity = lit ? intensity : 0f;
    }

    public void CheckContent(ContentCheckContext check)
    {
        if (first is null && second is null) check.Fail("first", "a siren needs at least one light to flash");
        if (period <= 0f) check.Fail("period", $"a cycle of {period} s never flashes; give it a positive length");
    }
}
