using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.State;

namespace Velmora.Game.Tests;

/// <summary>
/// A play script on the headless host: each step has a name, so a failure says which step of the
/// story broke. Frames are 1/60 s of real time.
/// </summary>
public sealed class Scenario : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly List<string> _steps = new();

    private Scenario(GameHost host, FakePlatform platform, MemoryPrefStore prefs)
    {
        Host = host;
        Platform = platform;
        Prefs = prefs;
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public FakePlatform Platform { get; }
    public MemoryPrefStore Prefs { get; }
    public IReadOnlyList<string> Log => Host.Log.Lines;
    public string Scene => World.Scenes.ActiveSceneName;

    /// <summary>
    /// Starts the game like a player would (boot scene unless named), with the given store. The ad,
    /// consent and analytics layers answer at once, ask no one for consent and never reach the
    /// internet; <paramref name="configure"/> changes that (or anything else) before the first scene loads.
    /// </summary>
    public static Scenario Start(string? scene = null, MemoryPrefStore? prefs = null, bool network = true, Action<World>? configure = null,
        params (string Key, string Value)[] overrides)
    {
        var log = PlatformLog.Memory();
        var platform = new FakePlatform(log) { IsNetworkReachable = network };
        prefs ??= new MemoryPrefStore();
        var options = GameBootstrap.Options(
            GameBootstrap.FindContentDirectory(), startScene: scene,
            prefs: overrides.Select(o => new KeyValuePair<string, string>(o.Key, o.Value)).ToList(),
            platform: platform, prefStore: prefs, log: log, echoLog: false);
        var gameConfigure = options.Configure;
        options = new HostOptions
        {
            ContentDirectory = options.ContentDirectory,
            DataDirectory = options.DataDirectory,
            StartScene = options.StartScene,
            PrefOverrides = options.PrefOverrides,
            PrefKindOf = options.PrefKindOf,
            Offline = options.Offline,
            Platform = options.Platform,
            Prefs = options.Prefs,
            Log = options.Log,
            EchoLogToStderr = options.EchoLogToStderr,
            ComponentAssemblies = options.ComponentAssemblies,
            PrepareContent = options.PrepareContent,
            Configure = (world, content) =>
            {
                gameConfigure?.Invoke(world, content);
                TestLayers(world.GetService<GameSettings>());
                configure?.Invoke(world);
            },
        };
        var host = new GameHost(options);
        host.Boot();
        return new Scenario(host, platform, prefs);
    }

    /// <summary>The layers' test defaults: no waiting, no consent form, no traffic off this machine.</summary>
    private static void TestLayers(GameSettings settings)
    {
        settings.adSdk.latencySeconds = 0;
        settings.consent.latencySeconds = 0;
        settings.consent.geography = "Other";
        settings.analytics.connectivityUrl = "";
        settings.analytics.collectorUrl = "";
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, giving the layers' background threads real
    /// time to answer; fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public void Until(string what, Func<bool> done, double seconds = 5)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}\nlog tail:\n  {string.Join("\n  ", Log.TakeLast(12))}");
            Host.Frame(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a named step; a failure inside it is reported with the step's name and the steps before it.</summary>
    public Scenario Step(string name, Action action)
    {
        _steps.Add(name);
        try { action(); }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"step '{name}' failed (after: {string.Join(" → ", _steps.SkipLast(1))}): {e.Message}\nlog tail:\n  {string.Join("\n  ", Log.TakeLast(12))}");
        }
        return this;
    }

    public void Advance(float seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Host.Frame(Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Frame);
    }

    /// <summary>Clicks a widget by path and lets the press and release frames run.</summary>
    public void Click(string path)
    {
        Host.Click(path);
        Frames(2);
    }

    public void Tap(Key key)
    {
        Host.Tap(key);
        Frames(2);
    }

    public GameObject Object(string path) => Host.Require(path);

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public bool IsActive(string path) => Object(path).ActiveInHierarchy;

    public void NoErrors() => Assert.True(World.Errors.Count == 0, "game code errors:\n" + string.Join("\n", World.Errors));

    public void Dispose() => Host.Dispose();
}
