using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Game.State;
using Velmora.Kits.Ads;

namespace Velmora.Game.Ads;

/// <summary>
/// The ad service: wraps the desktop ad layer, keeps one ad of each kind and answers the screens.
/// The first copy registers itself and lives across every scene load; a later copy destroys itself.
/// Every answer of the layer arrives on a background thread and is queued; the queue is drained
/// at the start of each of this object's frames, so every handler runs on the main thread.
/// </summary>
public sealed partial class AdmobAdsManager : MediationHandler, IAppOpenAds, IRewardedCoinVideo
{
    /// <summary>Sizes the small banner can take.</summary>
    public enum BannerSize
    {
        Small = 0,
        Smart = 1,
        LeaderBoard = 2,
        Adaptive = 3,
    }

    /// <summary>Use the test identifiers instead of the production ones; the settings' adOptions.enableTestAds overrides it.</summary>
    public bool enableTestAds = true;

    /// <summary>Load a rewarded video as soon as the layer is ready; adOptions.enableRewardedAds overrides it.</summary>
    public bool enableRewardedAds = true;

    /// <summary>Kept for the scenes that set it; nothing reads it.</summary>
    public bool firstTime;

    /// <summary>Where the small banner is created and shown; adOptions.smallBannerPosition overrides it.</summary>
    public AdPosition bannerPos = AdPosition.Top;

    /// <summary>Where the medium rectangle is created and shown; adOptions.mediumBannerPosition overrides it.</summary>
    public AdPosition mediumBannerPos = AdPosition.BottomLeft;

    /// <summary>Size of the small banner; adOptions.bannerSize overrides it.</summary>
    public BannerSize _BannerSize = BannerSize.Small;

    /// <summary>The layer size chosen from <see cref="_BannerSize"/> at creation.</summary>
    [NonSerialized] public AdSize bannerSize = AdSize.Banner;

    /// <summary>Production identifiers (from the settings' adUnits).</summary>
    [NonSerialized] public AdmobId AndroidAdmob_ID = new();

    /// <summary>A second identifier set; nothing reads it.</summary>
    [NonSerialized] public AdmobId IosAndroid_ID = new();

    /// <summary>Test identifiers (from the settings' testAdUnits).</summary>
    [NonSerialized] public AdmobId TestAdmob_ID = new();

    /// <summary>The identifier set in use, chosen at creation.</summary>
    [NonSerialized] public AdmobId ADMOB_ID = new();

    /// <summary>The layer's own network adapter is ready; every load and show needs it.</summary>
    [NonSerialized] public bool isAdmobInitialized;

    /// <summary>Set with <see cref="isAdmobInitialized"/>; the banner shows need it as well.</summary>
    [NonSerialized] public bool isAdmobBannerInitialized;

    [NonSerialized] public BannerView? banner;

    /// <summary>A small banner has loaded (true) or the last load failed (false).</summary>
    [NonSerialized] public bool isSmallBannerLoaded;

    [NonSerialized] public BannerView? mediumbanner;

    /// <summary>The same for the medium rectangle.</summary>
    [NonSerialized] public bool isMediumBannerLoaded;

    [NonSerialized] public InterstitialAd? interstitialAd;
    [NonSerialized] public RewardedAd? rewardedAd;

    /// <summary>The callback of the latest rewarded show request; only it can be rewarded.</summary>
    [NonSerialized] public RewardUserDelegate? NotifyReward;

    [NonSerialized] public AppOpenAd? appOpenAd;

    /// <summary>How long a loaded app-open ad stays fresh.</summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>Local time after which the loaded app-open ad is stale.</summary>
    [NonSerialized] public DateTime appOpenExpireTime;

    /// <summary>The local clock the app-open expiry is measured with (a test may move it).</summary>
    [NonSerialized] public Func<DateTime> LocalNow = () => DateTime.Now;

    private readonly MainThreadQueue _mainThread = new();
    private bool _registered;

    /// <summary>The manager registered in <paramref name="world"/>, or null.</summary>
    public static AdmobAdsManager? Instance(World world) =>
        world.TryGetService<Registration>()?.Current is { IsDestroyed: false } m ? m : null;

    private AdStatuses Status => Statuses(World);

    private bool Online => World.Platform.IsNetworkReachable;

    private bool AdsRemoved => World.Prefs.GetInt(PrefKeys.RemoveAds) == 1;

    private void Log(string line) => Logging.Log(World, line);

    private AdSdk Sdk => AdSdk.Of(World);

    protected override void Awake()
    {
        World.Platform.ScreenSleepAllowed = false;
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current is { IsDestroyed: false } && handle.Current != this) Destroy(GameObject);
        else
        {
            handle.Current = this;
            _registered = true;
            Scenes.DontDestroyOnLoad(GameObject);
        }
        if (World.Platform.SystemMemoryMB > 1024)
        {
            Log("GG >> System Memory is greater than 1024, Showing Ads");
            Status.adsStatus = AdType.Ads;
        }
        else
        {
            Log("GG >> System Memory is less than or equal to 1024, Not Showing Ads");
            Status.adsStatus = AdType.NoAds;
        }
        ApplySettings();
        ADMOB_ID = enableTestAds ? TestAdmob_ID : AndroidAdmob_ID;
        bannerSize = _BannerSize switch
        {
            BannerSize.Smart => AdSize.SmartBanner,
            BannerSize.LeaderBoard => AdSize.Leaderboard,
            BannerSize.Adaptive => AdSize.AnchoredAdaptive(AdOrientation.LandscapeLeft),
            _ => AdSize.Banner,
        };
    }

    /// <summary>Identifiers and options come from the settings file rather than being built in.</summary>
    private void ApplySettings()
    {
        if (World.TryGetService<GameSettings>() is not { } settings) return;
        if (AndroidAdmob_ID.IsEmpty) AndroidAdmob_ID = AdmobId.From(settings.adUnits);
        if (TestAdmob_ID.IsEmpty) TestAdmob_ID = AdmobId.From(settings.testAdUnits);
        var options = settings.adOptions;
        if (options.TryGetValue("enableTestAds", out var t) && bool.TryParse(t, out var test)) enableTestAds = test;
        if (options.TryGetValue("enableRewardedAds", out var r) && bool.TryParse(r, out var rewarded)) enableRewardedAds = rewarded;
        if (options.TryGetValue("smallBannerPosition", out var sp) && Enum.TryParse<AdPosition>(sp, true, out var small)) bannerPos = small;
        if (options.TryGetValue("mediumBannerPosition", out var mp) && Enum.TryParse<AdPosition>(mp, true, out var medium)) mediumBannerPos = medium;
        if (options.TryGetValue("bannerSize", out var bs) && Enum.TryParse<BannerSize>(bs, true, out var size)) _BannerSize = size;
    }

    protected override void Start()
    {
        // A copy that found the manager already there is on its way out: it has no first frame.
        if (_registered) Init();
    }

    protected override void Update()
    {
        if (!_registered) return;
        try { _mainThread.Drain(); }
        finally { Sdk.MainThread.Drain(); }
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current == this) handle.Current = null;
    }

    /// <summary>Starts the layer again.</summary>
    public void initAdmob() => Init();

    private void Init()
    {
        AdmobGA_Helper.GA_Log(World, AdmobGAEvents.Initializing);
        Sdk.Initialize(status => _mainThread.Post(() => OnInitialized(status)));
    }

    private void OnInitialized(InitializationStatus status)
    {
        Log("GG >> Admob:Initialized");
        AdmobGA_Helper.GA_Log(World, AdmobGAEvents.Initialized);
        foreach (var (className, adapter) in status.getAdapterStatusMap())
        {
            if (adapter.InitializationState == AdapterState.NotReady)
            {
                Log("GG >> Adapter: " + adapter.Description + " not ready.Name=" + className);
                AdmobGA_Helper.GA_Log(World, AdmobGAEvents.AdaptersNotInitialized);
            }
            else
            {
                Log("GG >> Adapter: " + className + " is initialized.");
                MediationAdapterConsent(className);
            }
        }
    }

    private void MediationAdapterConsent(string AdapterClassname)
    {
        if (AdapterClassname.Contains("MobileAds", StringComparison.Ordinal))
        {
            Log("GG >> Admob consent is send");
            isAdmobInitialized = true;
            isAdmobBannerInitialized = true;
            if (enableRewardedAds) LoadRewardedVideo();
            if (!AdsRemoved)
            {
                LoadSmallBanner();
                LoadMediumBanner();
                LoadInterstitial();
            }
        }
        var network = Sdk.Settings.secondNetwork;
        if (network.Length > 0 && AdapterClassname.Contains(network, StringComparison.Ordinal))
        {
            Sdk.SetMediationMetaData(network, ConsentKey, PlayerConsent.Given(World) ? "true" : "false");
            Log("GG >> " + network + " consent is send");
        }
    }

    /// <summary>Tells the mediated network the player's current answer (after the consent form, say).</summary>
    public void RefreshMediationConsent()
    {
        var network = Sdk.Settings.secondNetwork;
        if (network.Length > 0 && Sdk.IsInitialized)
            Sdk.SetMediationMetaData(network, ConsentKey, PlayerConsent.Given(World) ? "true" : "false");
    }

    /// <summary>The consent metadata key the second network reads.</summary>
    public const string ConsentKey = "gdpr.consent";

    private static AdRequest CreateAdRequest() => new();

    private static AdAnchor Anchor(AdPosition pos) => (AdAnchor)(int)pos;

    private static string Paid(string what, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", what, value.CurrencyCode, value.Value);

    /// <summary>Runs <paramref name="handler"/> on the main thread at the start of the next frame.</summary>
    private Action Main(Action handler) => () => _mainThread.Post(handler);

    private Action<T> Main<T>(Action<T> handler) => x => _mainThread.Post(() => handler(x));

    /// <summary>The world's registered manager; a world service so two worlds never share it.</summary>
    private sealed class Registration
    {
        public AdmobAdsManager? Current;
    }
}
