/*
 * Tests the desktop platform's network check, address filter and memory reading without depending
 * on a real network. The platform is built with delegates that read this class's fields, so a test
 * sets the clock and the network state by hand and counts the probes made. Parsing and address
 * rules are tested directly through static methods, and only the last test asks the real machine.
 */
using System.Net;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class DesktopPlatformTests
{
    /// <summary>
    /// Stands in for the clock in milliseconds and moves only when a test adds to it.
    /// </summary>
    private long _now;
    private int _probes;
    private bool _networkUp = true;

    [Fact]
    public void NetworkAnswerIsReusedForTwoSecondsThenProbedAgain()
    {
        DesktopPlatform platform = Desktop(forceOffline: false);

        Assert.True(platform.IsNetworkReachable);
        _networkUp = false;
        // One millisecond before the answer expires. The network is already down, so a true answer
        // can only come from the cache.
        _now += DesktopPlatform.NetworkCacheMilliseconds - 1;
        for (int frame = 0; frame < 100; frame++)
        {
            Assert.True(platform.IsNetworkReachable);
        }

        Assert.Equal(1, _probes);

        // The age now equals the limit exactly, and that already counts as expired.
        _now += 1;
        Assert.False(platform.IsNetworkReachable);
        Assert.Equal(2, _probes);
    }

    [Fact]
    public void ForcedOfflineNeverProbes()
    {
        DesktopPlatform platform = Desktop(forceOffline: true);

        Assert.False(platform.IsNetworkReachable);
        // Far past the cache time, so a probe merely delayed by the cache would show up here.
        _now += 10 * DesktopPlatform.NetworkCacheMilliseconds;
        Assert.False(platform.IsNetworkReachable);
        Assert.Equal(0, _probes);
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.8.9.10", false)]
    [InlineData("::1", false)]
    [InlineData("169.254.10.20", false)]
    [InlineData("fe80::1c2b:3dff:fe4e:5f60", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::", false)]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.5", true)]
    [InlineData("203.0.113.7", true)]
    [InlineData("2001:db8::42", true)]
    [InlineData("fd00::2", true)]
    public void OnlyLoopbackAndLinkLocalAddressesAreNotRoutable(string address, bool routable)
    {
        Assert.Equal(routable, DesktopPlatform.IsRoutable(IPAddress.Parse(address)));
    }

    /// <summary>
    /// Kilobytes are divided by 1024 and rounded down: 16318536 gives 15936, and 1023 gives 0,
    /// which is a valid answer and not null. A missing entry, another unit or a non-number gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318536 kB\nMemFree:         1234 kB\n", 15936)]
    [InlineData("MemFree:         1234 kB\nMemTotal:        2097152 kB\n", 2048)]
    [InlineData("MemTotal: 1023 kB", 0)]
    [InlineData("MemTotal:       16318536 MB\n", null)]
    [InlineData("MemTotal:       lots kB\n", null)]
    [InlineData("SwapTotal:      2097152 kB\n", null)]
    [InlineData("", null)]
    public void MemTotalIsReadFromProcMeminfo(string meminfo, int? expectedMB)
    {
        Assert.Equal(expectedMB, DesktopPlatform.ParseMemTotalMB(meminfo));
    }

    [Fact]
    public void SystemMemoryOfThisMachineIsPlausible()
    {
        int megabytes = new DesktopPlatform(PlatformLog.Memory()).SystemMemoryMB;
        // The bounds are in megabytes, from 64 MB to 64 TB, wide enough for any likely machine yet
        // able to catch a result in the wrong unit.
        Assert.InRange(megabytes, 64, 64 * 1024 * 1024);
    }

    private DesktopPlatform Desktop(bool forceOffline) =>
        new(
            PlatformLog.Memory(),
            forceOffline,
            launch: _ => throw new InvalidOperationException("nothing is opened in these tests"),
            probeNetwork: () =>
            {
                _probes++;
                return _networkUp;
            },
            nowMilliseconds: () => _now);
}
