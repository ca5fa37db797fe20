namespace Velmora.Engine.Audio;

/// <summary>
/// A sound: mono float samples in [-1, 1] at 44100 or 22050 Hz. Immutable once made, so one
/// clip is shared by every source and every world.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <param name="samples">Taken over, not copied; the caller must not change it afterwards.</param>
    /// <param name="loopable">True when the end runs seamlessly into the start.</param>
    public AudioClip(string name, int sampleRate, float[] samples, bool loopable = false)
    {
        if (sampleRate is not (44100 or 22050))
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip '{name}': sample rate must be 44100 or 22050");
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
        Loopable = loopable;
        Length = samples.Length / (float)sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => _samples;
    public int SampleCount => _samples.Length;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length { get; }

    public bool Loopable { get; }

    /// <summary>The samples as signed 16-bit PCM, the format most audio devices take.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(_samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
