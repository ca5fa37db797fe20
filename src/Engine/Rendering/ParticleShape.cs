namespace Velmora.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's origin, in random directions.</summary>
    Point,

    /// <summary>From inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,

    /// <summary>From a disc of the shape radius, flying within the cone angle around the emitter's forward (+Z).</summary>
    Cone,
}
