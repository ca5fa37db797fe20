using Velmora.Engine.UI;

namespace Velmora.Backend;

/// <summary>
/// How the window opens. MSAA is off by default: it costs about a third of the frame under
/// software GL. <paramref name="Sprites"/> are the pictures the interface can show (the game's,
/// from its content library); without them only the engine's plain shapes are drawn.
/// </summary>
public sealed record BackendOptions(
    int Width = 1280,
    int Height = 720,
    string Title = "Velmora",
    bool Msaa = false,
    bool VSync = true,
    string FontDirectory = "content/fonts",
    bool Audio = true,
    SpriteLibrary? Sprites = null);
