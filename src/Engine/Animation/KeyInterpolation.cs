namespace Velmora.Engine.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>At a constant rate: good for spins and slides.</summary>
    Linear,

    /// <summary>Eased in and out of every key (smoothstep), so a limb slows into each key pose instead of snapping through it.</summary>
    Smooth,
}
