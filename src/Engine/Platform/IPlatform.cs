namespace Velmora.Engine.Platform;

/// <summary>What the game asks of the machine it runs on. The window host honours the settable values.</summary>
public interface IPlatform
{
    /// <summary>Whether some non-loopback network looks usable. Cheap enough to poll every frame.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Physical memory of the machine, in MiB.</summary>
    int SystemMemoryMB { get; }

    /// <summary>Opens an http, https or mailto address in the desktop's handler; anything else is refused.</summary>
    /// <returns>Whether the handler was launched.</returns>
    bool OpenUrl(string url);

    /// <summary>Whether the display may blank while the game runs.</summary>
    bool ScreenSleepAllowed { get; set; }

    /// <summary>Frames per second the host aims for; -1 leaves it unlimited (or to the host's default).</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the host loop exits when it sees it.</summary>
    bool QuitRequested { get; }

    void Quit();

    PlatformLog Log { get; }
}
