namespace Velmora.Engine.Rendering;

/// <summary>How a light shines.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward, everywhere (moon, sun).</summary>
    Directional,

    /// <summary>From the object's position in every direction, fading out at its range (street lamp, muzzle flash).</summary>
    Point,

    /// <summary>A cone along the object's forward, fading out at its range (headlight, siren beam).</summary>
    Spot,
}
