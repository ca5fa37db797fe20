using System.Text.Json;
using Velmora.Engine.Core;

namespace Velmora.Kits.Ads.Consent;

/// <summary>
/// The consent layer of one world: the current status, refreshed by <see cref="Update"/>, and the
/// player's answer, kept in consent.json in the data folder (in memory only without one).
/// Answers arrive on a background thread after <see cref="ConsentSettings.latencySeconds"/>.
/// </summary>
public sealed class ConsentInformation
{
    public const string FileName = "consent.json";

    private readonly object _gate = new();
    private ConsentStatus _status;
    private bool? _granted;
    private int _pending;

    private ConsentInformation(World world, ConsentSettings settings, string? dataDirectory, string privacyUrl)
    {
        World = world;
        Settings = settings;
        DataDirectory = dataDirectory;
        PrivacyUrl = privacyUrl;
        _granted = ReadAnswer();
        _status = _granted is null ? ConsentStatus.Unknown : ConsentStatus.Obtained;
    }

    public World World { get; }
    public ConsentSettings Settings { get; }
    public string? DataDirectory { get; }

    /// <summary>The privacy page the form links to.</summary>
    public string PrivacyUrl { get; }

    /// <summary>Answers still on their way.</summary>
    public int PendingDeliveries => Volatile.Read(ref _pending);

    /// <summary>The layer of <paramref name="world"/>; an in-memory one with default settings when none was installed.</summary>
    public static ConsentInformation Of(World world) => world.TryGetService<ConsentInformation>() ?? Install(world, new ConsentSettings(), null, "");

    public static ConsentInformation Install(World world, ConsentSettings settings, string? dataDirectory, string privacyUrl)
    {
        var info = new ConsentInformation(world, settings, dataDirectory, privacyUrl);
        world.AddService(info);
        return info;
    }

    public ConsentStatus ConsentStatus
    {
        get { lock (_gate) return _status; }
    }

    /// <summary>The player's answer: true accepted, false declined, null not asked yet.</summary>
    public bool? ConsentGranted
    {
        get { lock (_gate) return _granted; }
    }

    /// <summary>Whether a form can be loaded.</summary>
    public bool IsConsentFormAvailable() => Settings.formAvailable;

    /// <summary>Refreshes the status from the request; <paramref name="onComplete"/> gets an error or null, on a background thread.</summary>
    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        if (Settings.updateError.Length > 0 || !World.Platform.IsNetworkReachable)
        {
            var error = new FormError(2, Settings.updateError.Length > 0 ? Settings.updateError : "Network unavailable.");
            Deliver(() => onComplete(error));
            return;
        }
        var debug = request.ConsentDebugSettings;
        bool testDevice = Settings.deviceHashedId.Length > 0 && debug.TestDeviceHashedIds.Contains(Settings.deviceHashedId, StringComparer.Ordinal);
        bool inEea = testDevice && debug.DebugGeography != DebugGeography.Disabled
            ? debug.DebugGeography == DebugGeography.EEA
            : string.Equals(Settings.geography, "EEA", StringComparison.OrdinalIgnoreCase);
        Deliver(() =>
        {
            lock (_gate) _status = _granted is not null ? ConsentStatus.Obtained : inEea ? ConsentStatus.Required : ConsentStatus.NotRequired;
            onComplete(null);
        });
    }

    /// <summary>Records the player's answer and keeps it for later starts.</summary>
    internal void Answer(bool granted)
    {
        lock (_gate)
        {
            _granted = granted;
            _status = ConsentStatus.Obtained;
        }
        WriteAnswer(granted);
    }

    /// <summary>Forgets the answer (a "reset privacy choices" action); the next update asks again.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _granted = null;
            _status = ConsentStatus.Unknown;
        }
        if (DataDirectory is not null)
        {
            try { File.Delete(Path.Combine(DataDirectory, FileName)); }
            catch (IOException e) { World.Log.Line($"consent: could not forget the answer: {e.Message}"); }
        }
    }

    internal void Deliver(Action answer)
    {
        Interlocked.Increment(ref _pending);
        var delay = TimeSpan.FromSeconds(Math.Max(0, Settings.latencySeconds));
        _ = Task.Run(async () =>
        {
            try
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
                answer();
            }
            catch (Exception e)
            {
                World.Log.Line($"consent: a listener failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        });
    }

    private sealed record Stored(int version, bool granted);

    private bool? ReadAnswer()
    {
        if (DataDirectory is null) return null;
        var path = Path.Combine(DataDirectory, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path));
            return stored?.granted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // An unreadable answer is no answer: the player is asked again rather than assumed to agree.
            World.Log.Line($"consent: ignoring unreadable {FileName}: {e.Message}");
            return null;
        }
    }

    private void WriteAnswer(bool granted)
    {
        if (DataDirectory is null) return;
        try
        {
            Directory.CreateDirectory(DataDirectory);
            var path = Path.Combine(DataDirectory, FileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Stored(1, granted)));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Line($"consent: could not keep the answer: {e.Message}");
        }
    }
}
