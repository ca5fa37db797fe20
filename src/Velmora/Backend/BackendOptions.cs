namespace Velmora.Backend;

/// <summary>How the window opens. MSAA is off by default: it costs about a third of the frame under software GL.</summary>
public sealed record BackendOptions(
    int Width = 1280,
    int Height = 720,
    string Title = "Velmora",
    bool Msaa = false,
    bool VSync = true,
    string FontDirectory = "content/fonts",
    bool Audio = true);
