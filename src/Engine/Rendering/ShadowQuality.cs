namespace Velmora.Engine.Rendering;

/// <summary>The shadow map setting the player or host chooses.</summary>
public enum ShadowQuality
{
    /// <summary>The backend decides: off under software OpenGL, where the extra pass costs too much, low otherwise.</summary>
    Auto,

    Off,

    /// <summary>A 1024-texel map.</summary>
    Low,

    /// <summary>A 2048-texel map.</summary>
    High,
}
