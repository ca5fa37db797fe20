using System.Diagnostics;
using System.Threading.Channels;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Ads;

/// <summary>
/// The desktop ad layer of one world: start-up, fill decisions, the mediation metadata and the
/// canvas its ads are drawn on. Like a real ad SDK it answers on a background thread after
/// <see cref="AdSdkSettings.latencySeconds"/>; callers bring the answers to the main thread.
/// </summary>
public sealed class AdSdk
{
    /// <summary>Canvas order of the ad layer: above every screen of the game.</summary>
    public const int CanvasOrder = 900;

    private readonly Channel<(long Due, Action Answer)> _answers = Channel.CreateUnbounded<(long, Action)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Random _random;
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _pending;
    private int _nextCreative;
    private volatile bool _initialized;
    private GameObject? _canvas;

    private AdSdk(World world, AdSdkSettings settings)
    {
        World = world;
        Settings = settings;
        _random = new Random(settings.seed);
        _ = Task.Run(Answer);
    }

    public World World { get; }

    /// <summary>Read at each call; a test may change them between calls.</summary>
    public AdSdkSettings Settings { get; }

    /// <summary>Work handed to the main thread by the layer; the ad manager drains it every frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>True once start-up has answered.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Answers still on their way (stalled ones never arrive); tests wait for this to reach zero.</summary>
    public int PendingDeliveries => Volatile.Read(ref _pending);

    /// <summary>The layer of <paramref name="world"/>, with default settings when none was installed.</summary>
    public static AdSdk Of(World world) => world.TryGetService<AdSdk>() ?? Install(world, new AdSdkSettings());

    /// <summary>Gives <paramref name="world"/> a fresh layer with these settings.</summary>
    public static AdSdk Install(World world, AdSdkSettings settings)
    {
        var sdk = new AdSdk(world, settings);
        world.AddService(sdk);
        return sdk;
    }

    /// <summary>The class name of the layer's own network adapter.</summary>
    public const string OwnAdapterClass = "Velmora.Kits.Ads.MobileAdsAdapter";

    /// <summary>The class name of the second network's adapter.</summary>
    public string SecondAdapterClass => $"Velmora.Kits.Ads.Mediation.{Settings.secondNetwork}MediationAdapter";

    /// <summary>Starts the layer; <paramref name="onComplete"/> gets every adapter's state on a background thread.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        bool own = Settings.ownAdapterReady, second = Settings.secondAdapterReady;
        var status = new InitializationStatus(
        [
            new(OwnAdapterClass, own ? new AdapterStatus(AdapterState.Ready, "Ready.") : new AdapterStatus(AdapterState.NotReady, "Timeout.")),
            new(SecondAdapterClass, second ? new AdapterStatus(AdapterState.Ready, "Ready.") : new AdapterStatus(AdapterState.NotReady, "Adapter not configured.")),
        ]);
        Deliver(() =>
        {
            _initialized = true;
            onComplete(status);
        });
    }

    /// <summary>Sets a consent or privacy flag of a mediated network, by key and value.</summary>
    public void SetMediationMetaData(string network, string key, string value)
    {
        lock (_gate) _metaData[network + "/" + key] = value;
    }

    /// <summary>A flag set with <see cref="SetMediationMetaData"/>, or null.</summary>
    public string? MediationMetaData(string network, string key)
    {
        lock (_gate) return _metaData.GetValueOrDefault(network + "/" + key);
    }

    /// <summary>
    /// Runs <paramref name="answer"/> on the layer's background thread after the configured latency.
    /// Answers run one at a time in the order they were given, as a real SDK's events do.
    /// </summary>
    internal void Deliver(Action answer)
    {
        Interlocked.Increment(ref _pending);
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, Settings.latencySeconds) * Stopwatch.Frequency);
        _answers.Writer.TryWrite((due, answer));
    }

    private async Task Answer()
    {
        await foreach (var (due, answer) in _answers.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
                answer();
            }
            catch (Exception e)
            {
                // A listener that throws must not take the layer down; the log says whose it was.
                World.Log.Line($"ad layer: a listener failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    /// <summary>Decides a load on the calling (main) thread: a creative, an error, or no answer at all (stalled).</summary>
    internal (HouseAd? Ad, AdError? Error, bool Stalled) DecideLoad(AdFormat format)
    {
        if (Settings.stalledFormats.Contains(format)) return (null, null, true);
        if (!World.Platform.IsNetworkReachable) return (null, new AdError(Settings.offlineMessage), false);
        double roll;
        lock (_gate) roll = _random.NextDouble();
        if (roll >= Settings.fillRate) return (null, new AdError(Settings.failureMessage), false);
        return (NextCreative(), null, false);
    }

    private HouseAd NextCreative()
    {
        var ads = Settings.houseAds;
        if (ads.Count == 0) return new HouseAd { title = "Velmora", line = "Break out. Drive fast. Take it all." };
        lock (_gate) return ads[_nextCreative++ % ads.Count];
    }

    /// <summary>The value one impression earned, as a paid event reports it.</summary>
    internal AdValue ImpressionValue() => new(Settings.currency, Settings.impressionValueMicros);

    /// <summary>The canvas the layer's ads are drawn on, made on first use and kept across scene loads.</summary>
    internal Transform Canvas()
    {
        if (_canvas is { IsDestroyed: false }) return _canvas.Transform;
        _canvas = World.CreateObject("AdLayer");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        World.Scenes.DontDestroyOnLoad(_canvas);
        return _canvas.Transform;
    }
}
