using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>A scene's sky, fog and ambient light, applied when the scene starts.</summary>
public sealed class Atmosphere : Component
{
    /// <summary>Sky colour at the top of the screen.</summary>
    public Color skyTop = Color.Hex("#0d1630");

    /// <summary>Sky colour at the horizon; also the fog colour.</summary>
    public Color skyBottom = Color.Hex("#1c2a4a");

    /// <summary>Light that reaches every surface.</summary>
    public Color ambient = new(0.32f, 0.36f, 0.46f);

    /// <summary>Distance where fog begins and where it hides everything.</summary>
    public float fogStart = 35f;
    public float fogEnd = 180f;

    protected internal override void Awake() => World.Render.Set(skyTop, skyBottom, ambient, fogStart, fogEnd);
}
