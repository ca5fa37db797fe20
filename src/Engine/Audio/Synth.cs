namespace Velmora.Engine.Audio;

/// <summary>
/// Building blocks for the generated clips: seeded noise, filters, wavetable oscillators and
/// buffer shaping. Everything is deterministic so a clip sounds the same on every run.
/// </summary>
public static class Synth
{
    public const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(int rate, float seconds) => new float[Math.Max(1, (int)(rate * seconds))];

    /// <summary>xorshift32 noise: cheap, seeded, no allocation.</summary>
    public struct Rng
    {
        private uint _s;

        public Rng(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public uint NextUInt()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        /// <summary>Uniform in [-1, 1].</summary>
        public float Next() => (NextUInt() >> 8) * (2f / 16777215f) - 1f;

        /// <summary>Uniform in [0, 1].</summary>
        public float Unit() => (NextUInt() >> 8) * (1f / 16777215f);
    }

    /// <summary>One-pole low-pass; <see cref="High"/> gives the matching high-pass.</summary>
    public struct OnePole
    {
        private float _a;
        private float _z;

        public OnePole(float cutoff, int rate) { _a = 0; _z = 0; Set(cutoff, rate); }

        public void Set(float cutoff, int rate) => _a = 1f - MathF.Exp(-TwoPi * MathF.Min(cutoff, rate * 0.49f) / rate);

        public float Low(float x) => _z += _a * (x - _z);

        public float High(float x) => x - Low(x);
    }

    /// <summary>
    /// State-variable filter (trapezoidal form), stable while its cutoff moves, which the
    /// whooshes and sweeps need. One call yields low, band and high outputs.
    /// </summary>
    public struct Svf
    {
        private float _a1, _a2, _a3, _k;
        private float _ic1, _ic2;
        public float LowOut, BandOut, HighOut;

        public Svf(float cutoff, float q, int rate) : this() => Set(cutoff, q, rate);

        public void Set(float cutoff, float q, int rate)
        {
            float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / rate);
            _k = 1f / MathF.Max(q, 0.05f);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public void Process(float x)
        {
            float v3 = x - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            LowOut = v2;
            BandOut = v1;
            HighOut = x - _k * v1 - v2;
        }

        public float Low(float x) { Process(x); return LowOut; }
        public float Band(float x) { Process(x); return BandOut; }
        public float High(float x) { Process(x); return HighOut; }
    }

    /// <summary>One cycle of a waveform, read with linear interpolation; far cheaper than summing sines.</summary>
    public sealed class Wavetable
    {
        private const int Size = 2048;
        private readonly float[] _t = new float[Size + 1];

        /// <param name="harmonics">Amplitude of each harmonic, the fundamental first.</param>
        public Wavetable(params float[] harmonics)
        {
            float peak = 0;
            for (int i = 0; i < Size; i++)
            {
                double ph = i / (double)Size * Math.PI * 2;
                double v = 0;
                for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(ph * (h + 1));
                _t[i] = (float)v;
                peak = MathF.Max(peak, MathF.Abs((float)v));
            }
            for (int i = 0; i < Size; i++) _t[i] /= peak;
            _t[Size] = _t[0];
        }

        /// <summary>Value at a phase in cycles (any real number).</summary>
        public float At(double phase)
        {
            double f = phase - Math.Floor(phase);
            float x = (float)(f * Size);
            int i = (int)x;
            if (i >= Size) i = Size - 1;
            float frac = x - i;
            return _t[i] + (_t[i + 1] - _t[i]) * frac;
        }

        /// <summary>
        /// Adds <c>table(freq * i / rate) * env[j] * gain</c> into <paramref name="dst"/> at
        /// <c>i = start + j</c>, wrapping round the end so a loop's last note rings into its start.
        /// The phase follows the absolute index, so a frequency that fits the loop stays seamless.
        /// </summary>
        public void Accumulate(float[] dst, int start, double freq, int rate, float[] env, float gain)
        {
            // 32-bit fixed-point phase: the top 11 bits index the table, the rest interpolate.
            int n = dst.Length;
            int i = start % n;
            uint inc = (uint)Math.Round(freq / rate * 4294967296.0);
            double cycles = i * (freq / rate);
            uint phase = (uint)((cycles - Math.Floor(cycles)) * 4294967296.0);
            var t = _t;
            for (int j = 0; j < env.Length; j++)
            {
                int k = (int)(phase >> 21);
                float frac = (phase & 0x1FFFFF) * (1f / 2097152f);
                dst[i] += (t[k] + (t[k + 1] - t[k]) * frac) * env[j] * gain;
                phase += inc;
                if (++i == n)
                {
                    i = 0;
                    phase = 0;
                }
            }
        }

        public static readonly Wavetable Sine = new(1f);

        /// <summary>Mellow: a few falling harmonics, for pads and bells.</summary>
        public static readonly Wavetable Soft = new(1f, 0.35f, 0.12f, 0.05f);

        /// <summary>Band-limited sawtooth (16 harmonics), for engines and voices.</summary>
        public static readonly Wavetable Saw = MakeSaw(16);

        /// <summary>Band-limited square (odd harmonics up to the 15th).</summary>
        public static readonly Wavetable Square = new(1f, 0, 1f / 3, 0, 1f / 5, 0, 1f / 7, 0, 1f / 9, 0, 1f / 11, 0, 1f / 13, 0, 1f / 15);

        private static Wavetable MakeSaw(int n)
        {
            var h = new float[n];
            for (int i = 0; i < n; i++) h[i] = 1f / (i + 1);
            return new Wavetable(h);
        }
    }

    /// <summary>A phase accumulator in cycles; double so long clips keep their pitch.</summary>
    public struct Osc
    {
        public double Phase;

        public float Next(Wavetable table, float freq, int rate)
        {
            float v = table.At(Phase);
            Phase += freq / (double)rate;
            if (Phase > 1e6) Phase -= Math.Floor(Phase);
            return v;
        }
    }

    /// <summary>Smooth rise and fall over [0, 1], peaking at <paramref name="peakAt"/>.</summary>
    public static float Bell(float x, float peakAt)
    {
        if (x <= 0 || x >= 1) return 0;
        float u = x < peakAt ? x / peakAt * 0.5f : 0.5f + (x - peakAt) / (1 - peakAt) * 0.5f;
        float s = MathF.Sin(MathF.PI * u);
        return s * s;
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (float v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Removes a constant offset (filters and clipping leave some), so looping beds do not thump.</summary>
    public static void RemoveDc(float[] buf)
    {
        double sum = 0;
        foreach (float v in buf) sum += v;
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>Short ramps at both ends so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(float[] buf, int rate, float inSeconds, float outSeconds)
    {
        int a = Math.Min(buf.Length, (int)(rate * inSeconds));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        int b = Math.Min(buf.Length, (int)(rate * outSeconds));
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    public static void SoftClip(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    /// <summary>
    /// Turns a rendering of <c>warm + length + fade</c> samples into a seamless loop of
    /// <c>length</c>: the warm-up lets filters settle, and the tail is cross-faded into the head
    /// so the last sample runs straight into the first. Parts that are already periodic over
    /// <c>length</c> pass through unchanged.
    /// </summary>
    public static float[] Loop(float[] raw, int warm, int length, int fade)
    {
        var o = new float[length];
        Array.Copy(raw, warm, o, 0, length);
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            o[i] = raw[warm + i] * w + raw[warm + length + i] * (1 - w);
        }
        return o;
    }

    /// <summary>Adds a decaying metallic tick (a few partials and a noise burst) at a time.</summary>
    public static void Tick(float[] buf, int rate, float at, float gain, float tau, ref Rng rng, params float[] partials)
    {
        int start = (int)(at * rate);
        int len = Math.Min(buf.Length - start, (int)(tau * 8 * rate));
        if (start < 0 || len <= 0) return;
        var hp = new OnePole(1500, rate);
        float decay = MathF.Exp(-1f / (tau * rate));
        float noiseDecay = MathF.Exp(-1f / (tau * 0.3f * rate));
        float env = 1, nenv = 1;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)rate;
            float s = 0;
            for (int p = 0; p < partials.Length; p++) s += MathF.Sin(TwoPi * partials[p] * t) / (p + 1);
            buf[start + i] += gain * (s * env * 0.6f + hp.High(rng.Next()) * nenv * 0.8f);
            env *= decay;
            nenv *= noiseDecay;
        }
    }

    /// <summary>Adds a feedback echo, the cheapest way to suggest a space around a loud sound.</summary>
    public static void Echo(float[] buf, int rate, float delaySeconds, float feedback)
    {
        // In place, so each echo feeds the next; the low-pass makes later echoes duller, as walls do.
        int d = Math.Max(1, (int)(delaySeconds * rate));
        var lp = new OnePole(2500, rate);
        for (int i = d; i < buf.Length; i++) buf[i] += feedback * lp.Low(buf[i - d]);
    }
}
