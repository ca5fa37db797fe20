using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Benchmark;

/// <summary>Flashes a light on and off like a police siren.</summary>
internal sealed class TownSiren : Component
{
    /// <summary>Flashes per second.</summary>
    public float rate = 2.5f;

    /// <summary>Intensity while lit.</summary>
    public float peak = 3f;

    /// <summary>Offset into the cycle, 0..1, so two sirens alternate.</summary>
    public float phase;

    private Light? _light;

    protected override void Awake() => _light = GetComponent<Light>();

    protected override void Update()
    {
        if (_light is not null) _light.intensity = Intensity(rate, peak, phase, Time.Now);
    }

    /// <summary>The light's intensity at time <paramref name="t"/>: lit for the first half of each cycle.</summary>
    public static float Intensity(float rate, float peak, float phase, float t) => (t * rate + phase) % 1f < 0.5f ? peak : 0f;
}
