namespace Velmora.Engine.Rendering;

/// <summary>A number of particles released at once, at a time into each cycle of the emitter.</summary>
public struct ParticleBurst
{
    public ParticleBurst() { }

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }

    /// <summary>Seconds into the emitter's cycle of the first release.</summary>
    public float time = 0f;

    /// <summary>Particles per release.</summary>
    public int count = 10;

    /// <summary>How many releases (at least one).</summary>
    public int cycles = 1;

    /// <summary>Seconds between releases when there are several.</summary>
    public float interval = 0.1f;
}
