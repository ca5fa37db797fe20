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
    public Dictionary<string, string> adUnits { get; set; } = new();

    /// <summary>Options of the ad service (test mode, banner positions and the like), as text.</summary>
    public Dictionary<string, string> adOptions { get; set; } = new();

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
