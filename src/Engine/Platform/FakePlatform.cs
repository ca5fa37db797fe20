namespace Velmora.Engine.Platform;

/// <summary>
/// A platform for tests: every value is settable, and addresses are recorded instead of opened.
/// Addresses pass the same checks as on the desktop, so a test sees the same refusals.
/// </summary>
public sealed class FakePlatform : IPlatform
{
    private readonly List<string> _openedUrls = new();

    public FakePlatform(PlatformLog? log = null)
    {
        Log = log ?? PlatformLog.Memory();
    }

    public PlatformLog Log { get; }

    public bool IsNetworkReachable { get; set; } = true;

    public int SystemMemoryMB { get; set; } = 8192;

    public bool ScreenSleepAllowed { get; set; }

    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested { get; set; }

    /// <summary>What <see cref="OpenUrl"/> reports for an accepted address, as if the opener failed when false.</summary>
    public bool LaunchSucceeds { get; set; } = true;

    /// <summary>Addresses that were accepted and handed to the (pretend) opener, normalised, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        string? address = UrlPolicy.Validate(url, out string refusal);
        if (address is null)
        {
            Log.Line(refusal);
            return false;
        }

        _openedUrls.Add(address);
        return LaunchSucceeds;
    }
}
