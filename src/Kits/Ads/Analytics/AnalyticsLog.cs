using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Kits.Ads.Analytics;

/// <summary>
/// The analytics layer of one world. An event is a name and a time stamp, nothing else: no
/// player, device or install id. Every event is appended to the event log in the data folder
/// (one JSON object a line); events the player consented to share are also queued on disk and,
/// when a collector is configured, posted in batches from a background thread, so nothing
/// waits on the network and nothing is lost while offline.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string EventFileName = "analytics-events.jsonl";
    public const string OutboxFileName = "analytics-outbox.jsonl";
    public const int MaxNameLength = 100;
    private const int KeptNames = 1000;

    private readonly Channel<Item> _inbox = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<string> _names = new();
    private readonly List<string> _memoryOutbox = new();
    private readonly PlatformLog _log;
    private readonly IPlatform _platform;
    private readonly Uri? _collector;
    private readonly Task _worker;
    private int _sentBatches;

    private AnalyticsLog(World world, AnalyticsSettings settings, string? dataDirectory, HttpMessageHandler? handler)
    {
        Settings = settings;
        DataDirectory = dataDirectory;
        _log = world.Log;
        _platform = world.Platform;
        Http = handler is null ? new HttpClient() : new HttpClient(handler);
        Http.Timeout = Timeout.InfiniteTimeSpan;
        if (settings.collectorUrl.Length > 0)
        {
            _collector = NetworkAddress.Validate(settings.collectorUrl, out var refusal);
            if (_collector is null) _log.Line($"analytics: collector address refused ({refusal}); events stay on this machine");
        }
        if (dataDirectory is not null) Directory.CreateDirectory(dataDirectory);
        _worker = Task.Run(Work);
    }

    public AnalyticsSettings Settings { get; }
    public string? DataDirectory { get; }

    /// <summary>The client the layer's requests go through (the connectivity check uses it too).</summary>
    public HttpClient Http { get; }

    /// <summary>Whether batches have somewhere to go.</summary>
    public bool HasCollector => _collector is not null;

    /// <summary>Batches the collector accepted in this run.</summary>
    public int SentBatches => Volatile.Read(ref _sentBatches);

    /// <summary>Names logged in this run, oldest first (the last thousand).</summary>
    public IReadOnlyList<string> Names
    {
        get { lock (_names) return _names.ToArray(); }
    }

    public static AnalyticsLog Of(World world) => world.TryGetService<AnalyticsLog>() ?? Install(world, new AnalyticsSettings(), null);

    public static AnalyticsLog Install(World world, AnalyticsSettings settings, string? dataDirectory, HttpMessageHandler? handler = null)
    {
        var log = new AnalyticsLog(world, settings, dataDirectory, handler);
        world.AddService(log);
        return log;
    }

    /// <summary>True for a name the layer accepts: letters, digits and underscores, at most <see cref="MaxNameLength"/>.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Records an event; <paramref name="mayShare"/> says whether the player agreed to it leaving the machine.
    /// Names that could carry free text (spaces, punctuation, addresses) are refused with an exception.
    /// </summary>
    public void LogEvent(string name, bool mayShare)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsValidName(name)) throw new ArgumentException($"event name refused: only letters, digits and '_' up to {MaxNameLength} characters", nameof(name));
        lock (_names)
        {
            if (_names.Count == KeptNames) _names.RemoveAt(0);
            _names.Add(name);
        }
        var line = JsonSerializer.Serialize(new Record(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), name));
        _inbox.Writer.TryWrite(new Item(line, mayShare, null));
    }

    /// <summary>Writes everything logged so far and tries one send; completes when both are done.</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_inbox.Writer.TryWrite(new Item(null, false, done))) done.TrySetResult();
        return done.Task;
    }

    /// <summary>Lines of the event log on disk (empty without a data folder).</summary>
    public IReadOnlyList<string> ReadEventLog() => ReadLines(EventFileName);

    /// <summary>Events waiting for the collector.</summary>
    public IReadOnlyList<string> ReadOutbox()
    {
        if (DataDirectory is null) lock (_memoryOutbox) return _memoryOutbox.ToArray();
        return ReadLines(OutboxFileName);
    }

    public void Dispose()
    {
        _inbox.Writer.TryComplete();
        try { _worker.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        Http.Dispose();
    }

    private sealed record Record(string time, string name);

    private sealed record Item(string? Line, bool MayShare, TaskCompletionSource? Flushed);

    private async Task Work()
    {
        await TrySend().ConfigureAwait(false);
        var reader = _inbox.Reader;
        var interval = TimeSpan.FromSeconds(Math.Max(0.05, Settings.sendIntervalSeconds));
        var nextSend = DateTime.UtcNow + interval;
        while (true)
        {
            var wait = nextSend - DateTime.UtcNow;
            bool more;
            if (wait <= TimeSpan.Zero) more = true;
            else
            {
                using var cts = new CancellationTokenSource(wait);
                try { more = await reader.WaitToReadAsync(cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { more = true; }
                if (!more) return;
            }
            var flushes = new List<TaskCompletionSource>();
            var events = new List<string>();
            var shared = new List<string>();
            while (reader.TryRead(out var item))
            {
                if (item.Flushed is not null) flushes.Add(item.Flushed);
                else if (item.Line is not null)
                {
                    events.Add(item.Line);
                    if (item.MayShare && _collector is not null) shared.Add(item.Line);
                }
            }
            Append(EventFileName, events);
            if (DataDirectory is null) lock (_memoryOutbox) _memoryOutbox.AddRange(shared);
            else Append(OutboxFileName, shared);
            if (flushes.Count > 0 || DateTime.UtcNow >= nextSend)
            {
                await TrySend().ConfigureAwait(false);
                nextSend = DateTime.UtcNow + interval;
            }
            foreach (var f in flushes) f.TrySetResult();
        }
    }

    private async Task TrySend()
    {
        if (_collector is null || !_platform.IsNetworkReachable) return;
        while (true)
        {
            var queued = ReadOutbox();
            if (queued.Count == 0) return;
            int n = Math.Min(Math.Max(1, Settings.batchSize), queued.Count);
            var body = new StringBuilder("{\"events\":[");
            for (int i = 0; i < n; i++) body.Append(i == 0 ? "" : ",").Append(queued[i]);
            body.Append("]}");
            using var content = new StringContent(body.ToString(), Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, Settings.requestTimeoutSeconds)));
            try
            {
                using var response = await Http.PostAsync(_collector, content, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                // Offline or the collector is down: the batch stays queued for the next attempt.
                return;
            }
            Interlocked.Increment(ref _sentBatches);
            RemoveSent(n);
        }
    }

    private void RemoveSent(int count)
    {
        if (DataDirectory is null)
        {
            lock (_memoryOutbox) _memoryOutbox.RemoveRange(0, Math.Min(count, _memoryOutbox.Count));
            return;
        }
        var rest = ReadLines(OutboxFileName).Skip(count).ToArray();
        var path = Path.Combine(DataDirectory, OutboxFileName);
        try
        {
            File.WriteAllLines(path + ".tmp", rest);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"analytics: could not update the send queue: {e.Message}");
        }
    }

    private void Append(string file, List<string> lines)
    {
        if (DataDirectory is null || lines.Count == 0) return;
        try { File.AppendAllLines(Path.Combine(DataDirectory, file), lines); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"analytics: could not write {file}: {e.Message}");
        }
    }

    private IReadOnlyList<string> ReadLines(string file)
    {
        if (DataDirectory is null) return [];
        var path = Path.Combine(DataDirectory, file);
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"analytics: could not read {file}: {e.Message}");
            return [];
        }
    }
}
