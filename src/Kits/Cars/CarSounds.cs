using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// The car kit's synthesised sounds, made once per world when first asked for: an engine loop
/// whose pitch the <see cref="CarAudio"/> raises with the revs, a tyre screech loop, and a
/// crunch for impacts, built from the engine's synthesiser. Loops use only frequencies that fit
/// whole into their length.
/// </summary>
public sealed class CarSounds
{
    private const int Rate = 22050;

    private CarSounds()
    {
        Engine = MakeEngine();
        Screech = MakeScreech();
        Impact = MakeImpact();
    }

    /// <summary>Four-stroke hum at 60 Hz firing (idle pitch); loops.</summary>
    public AudioClip Engine { get; }

    /// <summary>Squealing rubber; loops.</summary>
    public AudioClip Screech { get; }

    /// <summary>A crunch of metal and a thud.</summary>
    public AudioClip Impact { get; }

    /// <summary>The sounds of <paramref name="world"/>, made the first time they are asked for.</summary>
    public static CarSounds For(World world)
    {
        var s = world.TryGetService<CarSounds>();
        if (s is null)
        {
            s = new CarSounds();
            world.AddService(s);
        }
        return s;
    }

    private static AudioClip MakeEngine()
    {
        // Firing pulses at 60 Hz through a resonant low-pass, a 30 Hz sub for weight and a little
        // exhaust noise; 1 s holds every component a whole number of times.
        int warm = Rate / 4, n = Rate, fade = Rate / 10;
        var raw = new float[warm + n + fade];
        var rng = new Synth.Rng(21);
        var body = new Synth.Svf(420, 1.6f, Rate);
        var exhaust = new Synth.OnePole(900, Rate);
        double phase = 0, subPhase = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            float lumpy = 0.82f + 0.18f * MathF.Sin(TwoPi * 15 * t) + 0.06f * MathF.Sin(TwoPi * 7 * t);
            phase += 60.0 / Rate;
            subPhase += 30.0 / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            float sub = MathF.Sin((float)(TwoPi * (subPhase - Math.Floor(subPhase))));
            raw[i] = body.Low(saw) * lumpy * 1.3f + sub * 0.35f + exhaust.Low(rng.Next()) * 0.5f * lumpy;
        }
        var loop = Synth.Loop(raw, warm, n, fade);
        for (int i = 0; i < loop.Length; i++) loop[i] = MathF.Tanh(loop[i] * 1.4f);
        return Finish("car_engine", loop, 0.55f, loop: true);
    }

    private static AudioClip MakeScreech()
    {
        // Narrow noise near 2.2 kHz whose centre wobbles 6 times a second, plus a thin whistle.
        int warm = Rate / 4, n = Rate, fade = Rate / 8;
        var raw = new float[warm + n + fade];
        var rng = new Synth.Rng(22);
        var band = new Synth.Svf(2200, 6f, Rate);
        double whistle = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            float wob = MathF.Sin(TwoPi * 6 * t);
            if ((i & 7) == 0) band.Set(2200 + 350 * wob, 6f, Rate);
            whistle += (1900 + 60 * wob) / Rate;
            raw[i] = band.Band(rng.Next()) * 2.2f + MathF.Sin((float)(TwoPi * (whistle - Math.Floor(whistle)))) * 0.12f;
        }
        return Finish("car_screech", Synth.Loop(raw, warm, n, fade), 0.45f, loop: true);
    }

    private static AudioClip MakeImpact()
    {
        const float len = 0.6f;
        var b = new float[(int)(Rate * len)];
        var rng = new Synth.Rng(23);
        var crunch = new Synth.Svf(1400, 1.2f, Rate);
        var thud = new Synth.OnePole(140, Rate);
        double thump = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float n = rng.Next();
            // Debris rattles: the noise comes in short bursts that thin out.
            float rattle = (rng.Unit() < MathF.Exp(-t / 0.12f) * 0.5f ? 1f : 0.25f);
            thump += (70 - 30 * t) / Rate;
            b[i] = crunch.Band(n) * MathF.Exp(-t / 0.09f) * rattle * 2.4f
                 + thud.Low(n) * MathF.Exp(-t / 0.05f) * 5f
                 + MathF.Sin((float)(TwoPi * (thump - Math.Floor(thump)))) * MathF.Exp(-t / 0.12f) * 0.9f;
        }
        return Finish("car_impact", b, 0.8f);
    }

    private const float TwoPi = MathF.PI * 2f;

    private static AudioClip Finish(string name, float[] buf, float peak, bool loop = false)
    {
        double mean = 0;
        foreach (var x in buf) mean += x;
        mean /= buf.Length;
        float max = 1e-6f;
        for (int i = 0; i < buf.Length; i++)
        {
            if (loop) buf[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(buf[i]));
        }
        int edge = loop ? 0 : Math.Min(buf.Length / 4, Rate / 50);
        for (int i = 0; i < buf.Length; i++)
        {
            float g = peak / max;
            if (!loop && i < 12) g *= i / 12f;
            if (edge > 0 && i >= buf.Length - edge) g *= (buf.Length - 1 - i) / (float)edge;
            buf[i] *= g;
        }
        return new AudioClip(name, Rate, buf, loop);
    }
}
