using Velmora.Kits.Ads;
using Velmora.Kits.Ads.Analytics;
using Velmora.Kits.Ads.Consent;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Velmora.Game.State;

/// <summary>
/// Addresses and identifiers that are settings rather than code: store pages, the privacy page,
/// the feedback address, cross-promoted games and ad unit identifiers (content/settings.yaml).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.yaml";

    /// <summary>The game's own store page.</summary>
    public string storePage { get; set; } = "";

    /// <summary>The maker's page listing its other games.</summary>
    public string makerPage { get; set; } = "";

    public string privacyPage { get; set; } = "";
    public string feedbackAddress { get; set; } = "";
    public List<CrossPromotedGame> crossPromoted { get; set; } = new();

    /// <summary>The game's identifier, stored as "GameId" at start-up.</summary>
    public string gameId { get; set; } = "";

    /// <summary>Production ad unit identifiers (appId, banner, mediumRectangle, interstitial, rewarded, appOpen).</summary>
    public Dictionary<string, string> adUnits { get; set; } = new();

    /// <summary>Test ad unit identifiers, same keys, used while adOptions.enableTestAds is true.</summary>
    public Dictionary<string, string> testAdUnits { get; set; } = new();

    /// <summary>Options of the ad service (enableTestAds, enableRewardedAds, banner positions and size), as text.</summary>
    public Dictionary<string, string> adOptions { get; set; } = new();

    /// <summary>How the desktop ad layer behaves (latency, fill rate, house ads).</summary>
    public AdSdkSettings adSdk { get; set; } = new();

    /// <summary>How the consent layer behaves (geography, test devices).</summary>
    public ConsentSettings consent { get; set; } = new();

    /// <summary>Where analytics go and the connectivity check's address.</summary>
    public AnalyticsSettings analytics { get; set; } = new();

    public static GameSettings Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        var deserializer = new DeserializerBuilder().WithNamingConvention(NullNamingConvention.Instance).Build();
        try
        {
            using var reader = new StreamReader(path);
            return deserializer.Deserialize<GameSettings?>(reader) ?? new GameSettings();
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new FormatException($"{path}:{e.Start.Line}: {e.InnerException?.Message ?? e.Message}", e);
        }
    }
}
