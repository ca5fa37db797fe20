using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Everything that shapes an emitter's particles. Ranges are [min, max]: each particle picks a
/// value between them. Curves over life are evenly spaced keys from birth to death. A copied
/// emitter gets its own copy, so tuning one flame never changes another.
/// </summary>
public sealed class ParticleSettings : ICopyRemapped
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;

    /// <summary>Start the cycle again when it ends; otherwise emission stops after one.</summary>
    public bool looping = true;

    /// <summary>Start playing when the emitter first wakes.</summary>
    public bool playOnAwake = true;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 100;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;

    /// <summary>Releases at set times of each cycle.</summary>
    public ParticleBurst[] bursts = [];

    /// <summary>Seconds a particle lives, [min, max].</summary>
    public Vector2 startLifetime = new(1f, 1f);

    /// <summary>Speed along the emission direction in m/s, [min, max].</summary>
    public Vector2 startSpeed = new(2f, 2f);

    /// <summary>Edge of the quad in metres, [min, max].</summary>
    public Vector2 startSize = new(0.2f, 0.2f);

    /// <summary>Width over height of each quad (bills are wider than tall).</summary>
    public float aspect = 1f;

    /// <summary>Turn of the quad in the view plane at birth in degrees, [min, max].</summary>
    public Vector2 startRotation = new(0f, 0f);

    /// <summary>Spin in degrees per second, [min, max].</summary>
    public Vector2 rotationSpeed = new(0f, 0f);

    /// <summary>Tint at birth; multiplied by the colour over life.</summary>
    public Color startColor = Color.White;

    /// <summary>Colour keys from birth to death, evenly spaced; empty keeps the start colour.</summary>
    public Color[] colorOverLife = [];

    /// <summary>Size multipliers from birth to death, evenly spaced; empty keeps the start size.</summary>
    public float[] sizeOverLife = [];

    /// <summary>Share of gravity (9.81 m/s² down) that pulls the particles; negative floats them up.</summary>
    public float gravityModifier = 0f;

    /// <summary>Fraction of the velocity lost per second (air drag on smoke and paper).</summary>
    public float drag = 0f;

    /// <summary>Whether live particles stay in the world or move with the emitter.</summary>
    public SimulationSpace simulationSpace = SimulationSpace.World;

    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc, in metres.</summary>
    public float shapeRadius = 0f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float coneAngle = 25f;

    /// <summary>Stretches each quad along its motion by this many seconds of travel (sparks, tracers); 0 keeps it square to the view.</summary>
    public float stretch = 0f;

    /// <summary>How the particles meet what is behind them.</summary>
    public EffectBlend blend = EffectBlend.Alpha;

    /// <summary>The picture on each quad.</summary>
    public ParticleLook look = ParticleLook.Soft;

    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.bursts = (ParticleBurst[])bursts.Clone();
        c.colorOverLife = (Color[])colorOverLife.Clone();
        c.sizeOverLife = (float[])sizeOverLife.Clone();
        return c;
    }

    object ICopyRemapped.CopyRemapped(Func<object?, object?> remap) => Clone();

    /// <summary>The colour over life at a fraction of life (0 birth, 1 death).</summary>
    public Color ColorAt(float life)
    {
        var keys = colorOverLife;
        if (keys.Length == 0) return startColor;
        if (keys.Length == 1) return startColor * keys[0];
        float x = MathUtil.Clamp01(life) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return startColor * Color.Lerp(keys[i], keys[i + 1], x - i);
    }

    /// <summary>The size multiplier at a fraction of life.</summary>
    public float SizeAt(float life)
    {
        var keys = sizeOverLife;
        if (keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = MathUtil.Clamp01(life) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }
}
