namespace Velmora.Engine.Rendering;

/// <summary>How an effect's colour meets what is behind it.</summary>
public enum EffectBlend
{
    /// <summary>Covers by its alpha: smoke, dust, blood, paper.</summary>
    Alpha,

    /// <summary>Adds light: flames, sparks, muzzle flashes, tracers.</summary>
    Additive,
}
