/*
 * Checks how an address is vetted, normalised and handed to the system's opener. The desktop
 * platform gets a launch delegate that records each ProcessStartInfo, so no browser starts, and
 * the fake platform is held to the same rules where both are run. A refused address must leave one
 * log line and no launch. An accepted one must arrive once, in normalised form, with no log line.
 */
using System.ComponentModel;
using System.Diagnostics;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

/// <summary>Which addresses reach the desktop opener, and in what form; run against the desktop and the fake alike.</summary>
public sealed class OpenUrlTests
{
    /// <summary>
    /// The scheme is logged in lower case however it was typed. Text with no valid scheme before a
    /// colon, including one that starts with a dash like a command-line option, is reported as
    /// having none.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "javascript:alert(1)", "refused to open address: javascript" },
        { "JavaScript:alert(1)", "refused to open address: javascript" },
        { "file:///etc/passwd", "refused to open address: file" },
        { "ftp://files.example.com/patch.zip", "refused to open address: ftp" },
        { "data:text/html,<b>hi</b>", "refused to open address: data" },
        { "/relative/path", "refused to open address: (no scheme)" },
        { "www.example.com", "refused to open address: (no scheme)" },
        { "", "refused to open address: (no scheme)" },
        { "-h http://example.com", "refused to open address: (no scheme)" },
        { "http://x\ny", "refused to open address: http (control characters)" },
        { "https://example.com/\u0000", "refused to open address: https (control characters)" },
        { "http:no-slashes", "refused to open address: http (malformed)" },
        { "https://", "refused to open address: https (malformed)" },
    };

    /// <summary>
    /// The second value is the normalised form: scheme and host in lower case, path case kept,
    /// spaces and backticks percent-encoded. Characters such as $ ( ) and ; pass through unchanged,
    /// which is why the way the address is handed over matters as well.
    /// </summary>
    public static TheoryData<string, string> Accepted => new()
    {
        { "https://example.com/", "https://example.com/" },
        { "http://example.com/support?topic=saves&lang=en", "http://example.com/support?topic=saves&lang=en" },
        { "HTTPS://Example.com/Path", "https://example.com/Path" },
        { "https://example.com/a b", "https://example.com/a%20b" },
        { "https://example.com/$(reboot);`id`", "https://example.com/$(reboot);%60id%60" },
        { "mailto:support@example.com?subject=Bug", "mailto:support@example.com?subject=Bug" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedAddressesNeverReachTheOpenerAndLogOnlyTheScheme(string url, string expectedLine)
    {
        var launched = new List<ProcessStartInfo>();
        // This opener would report success, so a false result can only come from the refusal.
        DesktopPlatform desktop = Desktop(launched, _ => true);
        var fake = new FakePlatform();

        foreach (IPlatform platform in new IPlatform[] { desktop, fake })
        {
            Assert.False(platform.OpenUrl(url));
            // The whole log is compared, so the rest of the address cannot appear in it, and both
            // platforms must use the same wording.
            Assert.Equal([expectedLine], platform.Log.Lines);
        }

        Assert.Empty(launched);
        Assert.Empty(fake.OpenedUrls);
    }

    [Theory]
    [MemberData(nameof(Accepted))]
    public void AcceptedAddressesReachTheOpenerAsOneArgumentWithoutAShell(string url, string expectedAddress)
    {
        var launched = new List<ProcessStartInfo>();
        DesktopPlatform desktop = Desktop(launched, _ => true);
        var fake = new FakePlatform();

        Assert.True(desktop.OpenUrl(url));
        Assert.True(fake.OpenUrl(url));

        ProcessStartInfo opener = Assert.Single(launched);
        if (OperatingSystem.IsWindows())
        {
            // On Windows the address itself is the file name, and shell execution picks the
            // program registered for it.
            Assert.True(opener.UseShellExecute);
            Assert.Equal(expectedAddress, opener.FileName);
        }
        else
        {
            Assert.False(opener.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", opener.FileName);
            // As a single list entry the address reaches the opener whole, with no splitting at
            // spaces or quotes. The empty Arguments string confirms it was not also passed as a
            // command line.
            Assert.Equal([expectedAddress], opener.ArgumentList);
            Assert.Equal("", opener.Arguments);
        }

        Assert.Equal([expectedAddress], fake.OpenedUrls);
        Assert.Empty(desktop.Log.Lines);
        Assert.Empty(fake.Log.Lines);
    }

    /// <summary>
    /// Everything from the first ? or # is left out of the log, since a query can carry the user's
    /// own text, as the mail body does here. A refused scheme gets the usual refusal line instead
    /// of the headless one.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store/velmora", "headless: not opening address https://example.com/store/velmora")]
    [InlineData("mailto:feedback@example.com?subject=Bug&body=my%20save", "headless: not opening address mailto:feedback@example.com (query left out)")]
    [InlineData("https://example.com/a#top", "headless: not opening address https://example.com/a (query left out)")]
    [InlineData("javascript:alert(1)", "refused to open address: javascript")]
    public void HeadlessLogsTheAddressAndOpensNothing(string url, string expectedLine)
    {
        var launched = new List<ProcessStartInfo>();
        // The launcher would succeed if called, so the false result and the empty list both come
        // from openUrls being false.
        var headless = new DesktopPlatform(PlatformLog.Memory(), false, opener => { launched.Add(opener); return true; }, () => true, () => 0, openUrls: false);

        Assert.False(headless.OpenUrl(url));
        Assert.Empty(launched);
        Assert.Equal([expectedLine], headless.Log.Lines);
    }

    [Fact]
    public void MissingOpenerIsLoggedAndReportedAsNotLaunched()
    {
        // Starting a program that does not exist throws Win32Exception. OpenUrl must turn that
        // into a log line with the system's message and a false result, not let it escape.
        DesktopPlatform desktop = Desktop([], _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(desktop.OpenUrl("https://example.com/"));
        Assert.Equal(["could not open address: No such file or directory"], desktop.Log.Lines);
    }

    [Fact]
    public void OpenerThatStartsNothingIsReportedAsNotLaunched()
    {
        // Here the launcher fails without an exception, so its return value alone has to reach the
        // caller.
        DesktopPlatform desktop = Desktop([], _ => false);
        var fake = new FakePlatform { LaunchSucceeds = false };

        Assert.False(desktop.OpenUrl("https://example.com/"));
        Assert.False(fake.OpenUrl("https://example.com/"));
    }

    private static DesktopPlatform Desktop(List<ProcessStartInfo> launched, Func<ProcessStartInfo, bool> result) =>
        new(
            PlatformLog.Memory(),
            forceOffline: false,
            launch: opener =>
            {
                // Recorded before the result is asked for, so an attempt is kept even when the
                // delegate throws.
                launched.Add(opener);
                return result(opener);
            },
            probeNetwork: () => true,
            nowMilliseconds: () => 0);
}
