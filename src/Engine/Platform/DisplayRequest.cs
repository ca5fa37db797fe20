namespace Velmora.Engine.Platform;

/// <summary>
/// The window settings the game asks for, as a world service: the window host applies them when
/// <see cref="Version"/> changes (at once, except multisampling, which a window only takes when
/// it opens).
/// </summary>
public sealed class DisplayRequest
{
    /// <summary>Borderless full screen instead of a window.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Window size in pixels (ignored in full screen).</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Wait for the display's refresh.</summary>
    public bool VSync { get; private set; } = true;

    /// <summary>Frames per second to aim for; 0 leaves it to the game's own target.</summary>
    public int FrameCap { get; private set; }

    /// <summary>4× multisampling, from the next start.</summary>
    public bool Msaa { get; private set; }

    /// <summary>Raised by every change, so the host applies each request once.</summary>
    public int Version { get; private set; }

    public void Set(bool fullscreen, int width, int height, bool vsync, int frameCap, bool msaa)
    {
        Fullscreen = fullscreen;
        Width = Math.Max(320, width);
        Height = Math.Max(180, height);
        VSync = vsync;
        FrameCap = Math.Max(0, frameCap);
        Msaa = msaa;
        Version++;
    }
}
