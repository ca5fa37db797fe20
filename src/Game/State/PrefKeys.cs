using Velmora.Engine.Hosting;

namespace Velmora.Game.State;

/// <summary>
/// Every key of the preference store, in one place. Deployed keys never change: saves on
/// players' machines hold them, irregular spelling included.
/// </summary>
public static class PrefKeys
{
    // Progress, economy and selections.
    public const string Money = "Money";
    public const string Levellock = "Levellock";
    public const string MyCurrentLevel_First = "MyCurrentLevel_First";
    public const string MyMode = "MyMode";
    public const string sniperlevel = "sniperlevel";
    public const string Levellocksnipe = "Levellocksnipe";
    public const string snipeunlock = "snipeunlock";
    public const string shootingunlock = "shootingunlock";
    public const string selectedvehicle = "selectedvehicle";
    /// <summary>Prefix of garage ownership keys: "Vehicle" + (index + 1).</summary>
    public const string VehiclePrefix = "Vehicle";
    /// <summary>Prefix of prisoner ownership keys: "VehiclePrison" + (index + 1).</summary>
    public const string VehiclePrisonPrefix = "VehiclePrison";
    public const string MyPlayerPrison = "MyPlayerPrison";
    public const string SelectedCharactor = "SelectedCharactor";
    public const string MyCurrentLevel = "MyCurrentLevel";
    public const string Lock1 = "Lock1";
    public const string MyPlayer = "MyPlayer";
    public const string TotalEarning = "TotalEarning";

    // Settings, start-up and dialogs.
    public const string audio = "audio";
    public const string ConsentAd = "ConsentAd";
    public const string gameloadfirsttime = "gameloadfirsttime";
    public const string RemoveAds = "RemoveAds";
    public const string Rating = "Rating";
    public const string Day = "Day";
    public const string FirstDay = "FirstDay";
    public const string LastRewarded = "LastRewarded";
    public const string Dailyreward = "Dailyreward";
    public const string GameId = "GameId";
    public const string tpsdistance = "tpsdistance";

    // Per-level scratch keys.
    public const string Gunname = "Gunname";
    public const string Temp39 = "Temp39";
    public const string KeyCard = "KeyCard";
    public const string carbrokencheck = "carbrokencheck";
    public const string TotalHeadshots = "TotalHeadshots";

    // The options screen's own settings (absent: the defaults of OptionKeys).
    public const string OptMasterVolume = "OptMasterVolume";
    public const string OptMusicVolume = "OptMusicVolume";
    public const string OptEffectsVolume = "OptEffectsVolume";
    public const string OptFullscreen = "OptFullscreen";
    public const string OptResolution = "OptResolution";
    public const string OptVsync = "OptVsync";
    public const string OptFrameCap = "OptFrameCap";
    public const string OptMsaa = "OptMsaa";
    /// <summary>Shadow quality: 0 automatic (off under software rendering), 1 off, 2 low, 3 high.</summary>
    public const string OptShadows = "OptShadows";

    /// <summary>Garage ownership key of a 0-based vehicle index.</summary>
    public static string Vehicle(int index) => VehiclePrefix + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Prisoner ownership key of a 0-based character index.</summary>
    public static string VehiclePrison(int index) => VehiclePrisonPrefix + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly Dictionary<string, PrefKind> Kinds = new(StringComparer.Ordinal)
    {
        [Money] = PrefKind.Int, [Levellock] = PrefKind.Int, [MyCurrentLevel_First] = PrefKind.Int, [MyMode] = PrefKind.Int,
        [sniperlevel] = PrefKind.Int, [Levellocksnipe] = PrefKind.Int, [snipeunlock] = PrefKind.Int, [shootingunlock] = PrefKind.Int,
        [selectedvehicle] = PrefKind.Int, [MyPlayerPrison] = PrefKind.Int, [SelectedCharactor] = PrefKind.Int,
        [MyCurrentLevel] = PrefKind.Int, [Lock1] = PrefKind.Int, [MyPlayer] = PrefKind.Int, [TotalEarning] = PrefKind.Int,
        [audio] = PrefKind.Int, [ConsentAd] = PrefKind.Int, [gameloadfirsttime] = PrefKind.Int, [RemoveAds] = PrefKind.Int,
        [Rating] = PrefKind.Int, [Day] = PrefKind.Int, [FirstDay] = PrefKind.Int, [LastRewarded] = PrefKind.String,
        [Dailyreward] = PrefKind.Int, [GameId] = PrefKind.String, [tpsdistance] = PrefKind.Float,
        [Gunname] = PrefKind.String, [Temp39] = PrefKind.Int, [KeyCard] = PrefKind.Int, [carbrokencheck] = PrefKind.Int,
        [TotalHeadshots] = PrefKind.Int,
        [OptMasterVolume] = PrefKind.Float, [OptMusicVolume] = PrefKind.Float, [OptEffectsVolume] = PrefKind.Float,
        [OptFullscreen] = PrefKind.Int, [OptResolution] = PrefKind.String, [OptVsync] = PrefKind.Int, [OptFrameCap] = PrefKind.Int,
        [OptMsaa] = PrefKind.Int, [OptShadows] = PrefKind.Int,
    };

    /// <summary>The stored type of a key, or null for a key the game does not use.</summary>
    public static PrefKind? KindOf(string key)
    {
        if (Kinds.TryGetValue(key, out var k)) return k;
        if (HasIndexSuffix(key, VehiclePrisonPrefix, 4) || HasIndexSuffix(key, VehiclePrefix, int.MaxValue)) return PrefKind.Int;
        return null;
    }

    private static bool HasIndexSuffix(string key, string prefix, int max) =>
        key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length && key.Length - prefix.Length <= 9
        && key[prefix.Length] != '0' && key.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
        && int.Parse(key.AsSpan(prefix.Length), provider: System.Globalization.CultureInfo.InvariantCulture) <= max;
}
