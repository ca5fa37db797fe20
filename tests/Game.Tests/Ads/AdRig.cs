using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Ads;

namespace Velmora.Game.Tests.Ads;

/// <summary>
/// A bare world with the desktop ad layer answering at once and one ad manager, for driving the
/// manager directly. Frames are 1/60 s; waits give the layer's background threads real time.
/// </summary>
public sealed class AdRig
{
    public const float Frame = 1f / 60f;
    public readonly FakePlatform Platform = new();
    public readonly MemoryPrefStore Prefs = new();
    public readonly World World;
    public readonly AdSdkSettings Layer = new() { latencySeconds = 0, houseAds = [new HouseAd { title = "STORY MODE", line = "47 nights", url = "https://velmora.example.com/store/velmora" }] };
    public readonly AdmobAdsManager Ads;
    private int _mark;

    public AdRig(int memoryMB = 8192, bool network = true, int removeAds = 0, Action<AdSdkSettings>? layer = null, bool init = true)
    {
        Platform.SystemMemoryMB = memoryMB;
        Platform.IsNetworkReachable = network;
        Prefs.SetInt(PrefKeys.RemoveAds, removeAds);
        World = new World(PlatformLog.Memory(), Prefs, Platform);
        layer?.Invoke(Layer);
        AdSdk.Install(World, Layer);
        var settings = new GameSettings
        {
            adUnits = new() { ["banner"] = "prod-banner", ["mediumRectangle"] = "prod-mrec", ["interstitial"] = "prod-inter", ["rewarded"] = "prod-rewarded", ["appOpen"] = "prod-open" },
            testAdUnits = new() { ["banner"] = "test-banner", ["mediumRectangle"] = "test-mrec", ["interstitial"] = "test-inter", ["rewarded"] = "test-rewarded", ["appOpen"] = "test-open" },
        };
        World.AddService(settings);
        Ads = World.CreateObject("AdmobAdsManager").AddComponent<AdmobAdsManager>();
        if (init) Settle();
    }

    public AdStatuses Status => MediationHandler.Statuses(World);

    public IReadOnlyList<string> Log => World.Log.Lines;

    /// <summary>Lines logged since the last <see cref="Mark"/>.</summary>
    public IReadOnlyList<string> Since => Log.Skip(_mark).ToArray();

    public void Mark() => _mark = Log.Count;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Frame);
    }

    public void Run(float seconds) => Frames((int)Math.Round(seconds / Frame));

    /// <summary>Runs frames until the layer has answered everything it will answer and the answers were handled.</summary>
    public void Settle(double seconds = 5)
    {
        var sdk = AdSdk.Of(World);
        var clock = Stopwatch.StartNew();
        int quiet = 0;
        while (quiet < 3)
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException("the ad layer did not settle:\n  " + string.Join("\n  ", Log.TakeLast(10)));
            World.Step(Frame);
            quiet = sdk.PendingDeliveries == 0 ? quiet + 1 : 0;
            if (quiet == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of frames, settling the layer on the way.</summary>
    public void Play(float seconds)
    {
        Run(seconds);
        Settle();
    }

    public void NoErrors() => Assert.True(World.Errors.Count == 0, "game code errors:\n" + string.Join("\n", World.Errors));
}
