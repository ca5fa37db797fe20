using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Kits.Ads.Analytics;

namespace Velmora.Game.Ads;

/// <summary>
/// Ready-made level events that are sent only while the last connectivity check succeeded.
/// The check is a real HTTP GET in the background; <see cref="CheckInternet"/> answers with the
/// previous check's result, so the first event after start sees the start-up check or nothing.
/// </summary>
public sealed class FirebaseHandler : Component
{
    /// <summary>Result of the last completed connectivity check; false until one completes.</summary>
    [NonSerialized] public bool NetworkService;

    /// <summary>The live handler of <paramref name="world"/> (the latest created), or null.</summary>
    public static FirebaseHandler? instance(World world) =>
        world.TryGetService<Registration>()?.Current is { IsDestroyed: false } h ? h : null;

    protected override void Awake() => World.GetOrAddService<Registration>().Current = this;

    protected override void Start() => CheckInternet();

    protected override void OnDestroy()
    {
        var handle = World.GetOrAddService<Registration>();
        if (handle.Current == this) handle.Current = null;
    }

    /// <summary>Starts a new check and returns the result of the previous one.</summary>
    public bool CheckInternet()
    {
        bool last = NetworkService;
        if (IsActiveAndEnabled) StartCoroutine(Check());
        return last;
    }

    private IEnumerator<Wait> Check()
    {
        var analytics = AnalyticsLog.Of(World);
        var settings = analytics.Settings;
        Uri? address = null;
        if (settings.connectivityUrl.Length > 0)
        {
            address = NetworkAddress.Validate(settings.connectivityUrl, out var refusal);
            if (address is null) World.Log.Line("Analytics: connectivity address refused (" + refusal + ")");
        }
        if (address is null || !World.Platform.IsNetworkReachable)
        {
            NetworkService = false;
            yield break;
        }
        var probe = ConnectivityProbe.CheckAsync(analytics.Http, address, TimeSpan.FromSeconds(Math.Max(0.1, settings.connectivityTimeoutSeconds)));
        while (!probe.IsCompleted) yield return Wait.Frame;
        NetworkService = probe.IsCompletedSuccessfully && probe.Result;
    }

    public void logLevelStarted(string Mode) => Send("Mode_started_" + Mode, "Analytics: level_started" + Mode);

    public void logLevelStarted(string Mode, string levelNo) =>
        Send("Mode_started_" + Mode + "level_started_" + levelNo, "Analytics: level_started" + Mode + "_" + levelNo);

    public void logLevelCompleted(string levelNo) => Send("Level_completed_" + levelNo, "Analytics: level_completed_" + levelNo);

    public void logLevelCompleted(string Mode, string levelNo) =>
        Send("Mode_completed_" + Mode + "Level_completed_" + levelNo, "Analytics: level_completed_" + Mode + "_" + levelNo);

    public void logLevelFailed(int levelNo)
    {
        var n = levelNo.ToString(CultureInfo.InvariantCulture);
        Send("level_failed_" + n, "Analytics: level_failed_" + n);
    }

    public void logLevelFailed(string Mode, string levelNo) =>
        Send("Mode_Failed_" + Mode + "Level_Failed_" + levelNo, "Analytics: level_Failed_" + Mode + "_" + levelNo);

    private void Send(string name, string line)
    {
        if (!CheckInternet()) return;
        try
        {
            GameAnalytics.Send(World, name);
            Logging.Log(World, line);
        }
        catch (Exception e)
        {
            Logging.Log(World, "Analytics: Error in Analytics: " + e.Message);
        }
    }

    private sealed class Registration
    {
        public FirebaseHandler? Current;
    }
}
