using System.Diagnostics;
using System.Text.Json;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Ads.Analytics;

namespace Velmora.Game.Tests.Ads;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velmora-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private (World World, AnalyticsLog Log, FakePlatform Platform) Bare(AnalyticsSettings? settings = null, string? data = null, bool consent = true)
    {
        var platform = new FakePlatform();
        var prefs = new MemoryPrefStore();
        if (consent) prefs.SetInt(PrefKeys.ConsentAd, 1);
        var world = new World(PlatformLog.Memory(), prefs, platform);
        var log = AnalyticsLog.Install(world, settings ?? new AnalyticsSettings { connectivityUrl = "" }, data);
        _owned.Add(log);
        return (world, log, platform);
    }

    private static void Until(World world, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 5) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    // --- names ------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 12)]
    [InlineData(34, 46)]
    [InlineData(35, 0)]
    [InlineData(46, 11)]
    public void Story_levels_are_named_by_their_running_number(int stored, int number)
    {
        Assert.Equal(number, AnalyticsEvents.StoryLevelNumber(stored));
        Assert.Equal($"Selected_Mode_2_Level_{number}", AnalyticsEvents.Selected(2, AnalyticsEvents.StoryLevelNumber(stored)));
        Assert.Equal($"Succes_Mode_2_Level_{number}", AnalyticsEvents.Succes(2, AnalyticsEvents.StoryLevelNumber(stored)));
        Assert.Equal($"Failed_Mode_2_Level_{number}", AnalyticsEvents.Failed(2, AnalyticsEvents.StoryLevelNumber(stored)));
    }

    public static TheoryData<string, Action<GAnalytics>, string> GAnalyticsEvents => new()
    {
        { "free text", g => g.LogEvent("Custom_Event_7"), "Custom_Event_7" },
        { "garage", g => g.OpenGarageEventLog(), "OpenGarage" },
        { "shop", g => g.OpenShopEventLog(), "OpenShop" },
        { "started", g => g.MissionOrLevelStartedEventLog("7", "Story"), "LevelStarted_GameMode_Story7" },
        { "won", g => g.MissionOrLevelCompletedEventLog("Story", "7", "900", true), "LC_Story7_MS__Successfull" },
        { "lost", g => g.MissionOrLevelCompletedEventLog("Sniper", "2", "0", false), "LC_Sniper2_MS__Failed" },
        { "purchase", g => g.ItemPurchaseEventLog("Muscle", "5000"), "ItemPurchased_NameMuscle" },
        { "pause", g => g.PauseEventLog(), "GamePaused" },
        { "back", g => g.BackToMenuFromMissionResultEventLog(), "BackToMenuFromMission" },
        { "next", g => g.NextFromMissionResultEventLog(), "NextMissionFromGameOver" },
    };

    [Theory]
    [MemberData(nameof(GAnalyticsEvents))]
    public void GAnalytics_sends_its_events_at_once_under_their_deployed_names(string why, Action<GAnalytics> send, string name)
    {
        _ = why;
        var (world, log, platform) = Bare();
        platform.IsNetworkReachable = false;
        var g = world.CreateObject("GAnalytics").AddComponent<GAnalytics>();
        send(g);
        Assert.Equal([name], log.Names);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Analytics:", StringComparison.Ordinal));
    }

    [Fact]
    public void GAnalytics_operations_that_report_nothing_send_nothing_and_names_with_free_text_are_refused()
    {
        var (world, log, _) = Bare();
        var g = world.CreateObject("GAnalytics").AddComponent<GAnalytics>();
        g.BackToMenuFromPauseEventLog();
        g.InitializeGameAnalytics();
        g.LogResourceEvent(true, 5, "Coins");
        g.LogEvent("player@example.com bought a car");
        Assert.Empty(log.Names);
        Assert.Single(world.Log.Lines, l => l.StartsWith("Analytics: Error in Analytics: event name refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_GAnalytics_removes_itself()
    {
        var (world, _, _) = Bare();
        var first = world.CreateObject("GAnalytics").AddComponent<GAnalytics>();
        var second = world.CreateObject("GAnalytics").AddComponent<GAnalytics>();
        world.Step(1f / 60f);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GAnalytics.Instance(world));
        Assert.True(world.Scenes.IsPersistent(first.GameObject));
    }

    public static TheoryData<Action<FirebaseHandler>, string, string> FirebaseEvents => new()
    {
        { f => f.logLevelStarted("Story"), "Mode_started_Story", "Analytics: level_startedStory" },
        { f => f.logLevelStarted("Story", "4"), "Mode_started_Storylevel_started_4", "Analytics: level_startedStory_4" },
        { f => f.logLevelCompleted("4"), "Level_completed_4", "Analytics: level_completed_4" },
        { f => f.logLevelCompleted("Story", "4"), "Mode_completed_StoryLevel_completed_4", "Analytics: level_completed_Story_4" },
        { f => f.logLevelFailed(4), "level_failed_4", "Analytics: level_failed_4" },
        { f => f.logLevelFailed("Story", "4"), "Mode_Failed_StoryLevel_Failed_4", "Analytics: level_Failed_Story_4" },
    };

    [Theory]
    [MemberData(nameof(FirebaseEvents))]
    public void FirebaseHandler_sends_its_event_then_logs_its_line_while_the_last_check_succeeded(Action<FirebaseHandler> send, string name, string line)
    {
        var (world, log, _) = Bare();
        var handler = world.CreateObject("FirebaseHandler").AddComponent<FirebaseHandler>();
        world.Step(1f / 60f);
        send(handler);
        Assert.Empty(log.Names);
        handler.NetworkService = true;
        send(handler);
        Assert.Equal([name], log.Names);
        Assert.Equal(line, world.Log.Lines[^1]);
    }

    [Fact]
    public void FirebaseHandler_drops_events_before_its_first_check_and_lags_one_check_behind()
    {
        using var server = new Loopback { Delay = TimeSpan.FromMilliseconds(200) };
        var (world, log, _) = Bare(new AnalyticsSettings { connectivityUrl = server.Url, connectivityTimeoutSeconds = 5 });
        var handler = world.CreateObject("FirebaseHandler").AddComponent<FirebaseHandler>();
        world.Step(1f / 60f);
        Assert.Same(handler, FirebaseHandler.instance(world));

        handler.logLevelCompleted("1");
        Assert.Empty(log.Names);
        Assert.DoesNotContain("Analytics: level_completed_1", world.Log.Lines);

        Until(world, () => handler.NetworkService, "the start-up check");
        Assert.True(server.Requests.All(r => r.Method == "GET"));
        server.Delay = TimeSpan.Zero;
        server.StatusCode = 500;
        handler.logLevelCompleted("2");
        Assert.Equal(["Level_completed_2"], log.Names);
        Until(world, () => !handler.NetworkService, "the check that saw the error");
        handler.logLevelCompleted("3");
        Assert.Equal(["Level_completed_2"], log.Names);
    }

    [Fact]
    public void FirebaseHandler_checks_nothing_while_the_platform_is_offline()
    {
        using var server = new Loopback();
        var (world, _, platform) = Bare(new AnalyticsSettings { connectivityUrl = server.Url });
        platform.IsNetworkReachable = false;
        var handler = world.CreateObject("FirebaseHandler").AddComponent<FirebaseHandler>();
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.False(handler.NetworkService);
        Assert.Empty(server.Requests);
    }

    public static TheoryData<int, int, bool> Answers => new()
    {
        // status, delay ms, counts as online
        { 200, 0, true },
        { 204, 0, false },
        { 404, 0, false },
        { 500, 0, false },
        { 200, 1500, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_connectivity_check_wants_200_within_its_timeout(int status, int delay, bool online)
    {
        using var server = new Loopback { StatusCode = status, Delay = TimeSpan.FromMilliseconds(delay) };
        using var http = new HttpClient();
        Assert.Equal(online, await ConnectivityProbe.CheckAsync(http, new Uri(server.Url), TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public async Task The_connectivity_check_is_false_when_nothing_answers()
    {
        using var http = new HttpClient();
        Assert.False(await ConnectivityProbe.CheckAsync(http, new Uri($"http://127.0.0.1:{Loopback.FreePort()}/"), TimeSpan.FromSeconds(2)));
    }

    // --- the layer ---------------------------------------------------------------------------

    [Theory]
    [InlineData("https://collector.velmora.example.com/v1/events", true)]
    [InlineData("http://127.0.0.1:8125/events", true)]
    [InlineData("http://localhost:8125/events", true)]
    [InlineData("http://[::1]:8125/events", true)]
    [InlineData("http://collector.velmora.example.com/v1/events", false)]
    [InlineData("http://10.0.0.5/events", false)]
    [InlineData("ftp://collector.velmora.example.com/", false)]
    [InlineData("https://user:secret@collector.velmora.example.com/", false)]
    [InlineData("collector.velmora.example.com", false)]
    public void The_collector_must_be_https_unless_it_is_this_machine(string address, bool accepted)
    {
        var (world, log, _) = Bare(new AnalyticsSettings { collectorUrl = address, connectivityUrl = "" });
        Assert.Equal(accepted, log.HasCollector);
        var refusals = world.Log.Lines.Where(l => l.StartsWith("analytics: collector address refused", StringComparison.Ordinal)).ToArray();
        Assert.Equal(accepted ? 0 : 1, refusals.Length);
        Assert.All(refusals, r => Assert.DoesNotContain("secret", r));
    }

    [Fact]
    public async Task The_event_log_holds_only_a_time_and_a_name_and_survives_a_restart()
    {
        var (world, first, _) = Bare(data: _data);
        GameAnalytics.Send(world, "OpenGarage");
        GameAnalytics.Send(world, "Succes_Mode_1_Level_0");
        await first.FlushAsync();
        first.Dispose();

        var (_, second, _) = Bare(data: _data);
        var lines = second.ReadEventLog();
        Assert.Equal(2, lines.Count);
        var names = new List<string>();
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.Equal(["time", "name"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
            names.Add(doc.RootElement.GetProperty("name").GetString()!);
        }
        Assert.Equal(["OpenGarage", "Succes_Mode_1_Level_0"], names);
    }

    [Fact]
    public async Task Events_queued_while_the_collector_is_unreachable_are_sent_once_it_answers()
    {
        int port = Loopback.FreePort();
        var settings = new AnalyticsSettings { collectorUrl = $"http://127.0.0.1:{port}/events", connectivityUrl = "", sendIntervalSeconds = 3600, requestTimeoutSeconds = 2 };
        var (world, first, _) = Bare(settings, _data);
        GameAnalytics.Send(world, "OpenGarage");
        GameAnalytics.Send(world, "OpenShop");
        await first.FlushAsync();
        Assert.Equal(0, first.SentBatches);
        Assert.Equal(2, first.ReadOutbox().Count);
        first.Dispose();

        using var collector = new Loopback(port);
        var (_, second, _) = Bare(settings, _data);
        await second.FlushAsync();
        Assert.Equal(1, second.SentBatches);
        Assert.Empty(second.ReadOutbox());
        var (method, body) = Assert.Single(collector.Requests);
        Assert.Equal("POST", method);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(["OpenGarage", "OpenShop"], doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(2, second.ReadEventLog().Count);
    }

    [Fact]
    public async Task A_collector_that_refuses_a_batch_keeps_it_queued_in_order()
    {
        using var collector = new Loopback { StatusCode = 503 };
        var settings = new AnalyticsSettings { collectorUrl = collector.Url, connectivityUrl = "", sendIntervalSeconds = 3600, batchSize = 2 };
        var (world, log, _) = Bare(settings, _data);
        foreach (var n in new[] { "OpenGarage", "OpenShop", "GamePaused" }) GameAnalytics.Send(world, n);
        await log.FlushAsync();
        Assert.Equal(0, log.SentBatches);
        Assert.Equal(3, log.ReadOutbox().Count);
        collector.StatusCode = 200;
        await log.FlushAsync();
        Assert.Equal(2, log.SentBatches);
        Assert.Empty(log.ReadOutbox());
    }

    public static TheoryData<int, bool?, string, bool> Consents => new()
    {
        // splash consent, form answer, geography → shared
        { 1, null, "Other", true },
        { 0, null, "Other", false },
        { 1, true, "EEA", true },
        { 1, false, "EEA", false },
        { 1, null, "EEA", false },
    };

    [Theory]
    [MemberData(nameof(Consents))]
    public async Task Nothing_leaves_the_machine_without_the_players_consent(int splash, bool? answer, string geography, bool shared)
    {
        using var collector = new Loopback();
        var (world, log, _) = Bare(new AnalyticsSettings { collectorUrl = collector.Url, connectivityUrl = "", sendIntervalSeconds = 3600 }, _data, consent: splash == 1);
        var info = Velmora.Kits.Ads.Consent.ConsentInformation.Install(world, new() { geography = geography, latencySeconds = 0 }, null, "");
        info.Update(new(), _ => { });
        while (info.PendingDeliveries > 0) Thread.Sleep(1);
        if (answer is bool a)
        {
            Velmora.Kits.Ads.Consent.ConsentForm? form = null;
            Velmora.Kits.Ads.Consent.ConsentForm.Load(world, (f, _) => form = f);
            while (form is null) Thread.Sleep(1);
            form.Show(_ => { });
            if (a) form.Accept(); else form.Decline();
        }
        GameAnalytics.Send(world, "OpenGarage");
        await log.FlushAsync();
        Assert.Single(log.ReadEventLog());
        Assert.Equal(shared ? 1 : 0, collector.Requests.Count);
        Assert.Empty(log.ReadOutbox());
    }
}
