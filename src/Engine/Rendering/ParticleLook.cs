namespace Velmora.Engine.Rendering;

/// <summary>The picture on each particle's quad.</summary>
public enum ParticleLook
{
    /// <summary>A round dot fading to its edge: smoke, fire, dust.</summary>
    Soft,

    /// <summary>A flat rectangle: paper, bills, debris.</summary>
    Square,
}
