namespace Velmora.Engine.Rendering;

/// <summary>Whether a directional light casts shadows (the quality setting can still turn them off).</summary>
public enum LightShadows
{
    None,
    Hard,
}
