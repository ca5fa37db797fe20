using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velmora.Engine.Platform;

/// <summary>The real machine: Linux first, with macOS and Windows openers.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>How long a network answer is reused; interface enumeration costs about half a millisecond.</summary>
    internal const long NetworkCacheMilliseconds = 2_000;

    private readonly bool _forceOffline;
    private readonly bool _openUrls;
    private readonly Func<ProcessStartInfo, bool> _launch;
    private readonly Func<bool> _probeNetwork;
    private readonly Func<long> _nowMilliseconds;
    private readonly object _networkGate = new();
    private readonly Lazy<int> _systemMemoryMB;
    private bool _networkReachable;
    private long _networkCheckedAt;
    private bool _networkChecked;
    private volatile bool _quitRequested;

    /// <param name="log">Where refusals and launch failures are reported.</param>
    /// <param name="forceOffline">Report the network as unreachable whatever the machine says (the --offline switch).</param>
    /// <param name="openUrls">
    /// False for a headless run: an accepted address is logged instead of opened, so a scripted run
    /// never starts a browser on the machine it runs on.
    /// </param>
    public DesktopPlatform(PlatformLog log, bool forceOffline = false, bool openUrls = true)
        : this(log, forceOffline, StartProcess, ProbeNetwork, () => Environment.TickCount64, openUrls)
    {
    }

    internal DesktopPlatform(
        PlatformLog log,
        bool forceOffline,
        Func<ProcessStartInfo, bool> launch,
        Func<bool> probeNetwork,
        Func<long> nowMilliseconds,
        bool openUrls = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        Log = log;
        _forceOffline = forceOffline;
        _openUrls = openUrls;
        _launch = launch;
        _probeNetwork = probeNetwork;
        _nowMilliseconds = nowMilliseconds;
        _systemMemoryMB = new Lazy<int>(ReadSystemMemoryMB);
    }

    public PlatformLog Log { get; }

    public bool IsNetworkReachable
    {
        get
        {
            if (_forceOffline)
            {
                return false;
            }

            lock (_networkGate)
            {
                long now = _nowMilliseconds();
                if (!_networkChecked || now - _networkCheckedAt >= NetworkCacheMilliseconds)
                {
                    _networkReachable = _probeNetwork();
                    _networkCheckedAt = now;
                    _networkChecked = true;
                }

                return _networkReachable;
            }
        }
    }

    public int SystemMemoryMB => _systemMemoryMB.Value;

    public bool ScreenSleepAllowed { get; set; }

    public int TargetFrameRate { get; set; } = -1;

    public bool QuitRequested => _quitRequested;

    public void Quit() => _quitRequested = true;

    public bool OpenUrl(string url)
    {
        string? address = UrlPolicy.Validate(url, out string refusal);
        if (address is null)
        {
            Log.Line(refusal);
            return false;
        }

        if (!_openUrls)
        {
            // The game's own addresses (store pages, the feedback mailbox) carry no secrets; the query
            // of an address may carry what the player typed, so only what comes before it is logged.
            Log.Line($"headless: not opening address {WithoutQuery(address)}");
            return false;
        }

        try
        {
            return _launch(CreateOpener(address));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Line($"could not open address: {ex.Message}");
            return false;
        }
    }

    /// <summary>The address up to its query or fragment.</summary>
    internal static string WithoutQuery(string address)
    {
        int cut = address.IndexOfAny(['?', '#']);
        return cut < 0 ? address : address[..cut] + " (query left out)";
    }

    /// <summary>
    /// Builds the opener for an already validated address. No shell is involved on Linux or macOS,
    /// so the address reaches the opener as a single argument whatever characters it holds.
    /// </summary>
    internal static ProcessStartInfo CreateOpener(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var opener = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        opener.ArgumentList.Add(address);
        return opener;
    }

    /// <summary>True for an address another machine could reach us on: not loopback, not link-local.</summary>
    internal static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return false;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.IsIPv6LinkLocal && !address.IsIPv4MappedToIPv6;
        }

        byte[] bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254);
    }

    /// <summary>Reads MemTotal from the text of /proc/meminfo; null when it is not there.</summary>
    internal static int? ParseMemTotalMB(string meminfo)
    {
        foreach (string line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
            {
                continue;
            }

            string[] parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[1] == "kB"
                && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kilobytes))
            {
                return (int)Math.Min(kilobytes / 1024, int.MaxValue);
            }

            return null;
        }

        return null;
    }

    private static bool StartProcess(ProcessStartInfo opener)
    {
        // The opener hands off to the browser and exits; nothing to wait for.
        using Process? process = Process.Start(opener);
        return process is not null || opener.UseShellExecute;
    }

    private static bool ProbeNetwork()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // Linux reports tunnels (VPNs) as Unknown rather than Up, and they do carry traffic.
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback
                    || nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown))
                {
                    continue;
                }

                foreach (UnicastIPAddressInformation unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (IsRoutable(unicast.Address))
                    {
                        return true;
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // The OS would not say; assume no network rather than fail a frame.
        }

        return false;
    }

    private static int ReadSystemMemoryMB()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int? fromProc = ParseMemTotalMB(File.ReadAllText("/proc/meminfo"));
                if (fromProc is int megabytes)
                {
                    return megabytes;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Fall through to what the runtime knows.
            }
        }

        return (int)Math.Min(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), int.MaxValue);
    }
}
