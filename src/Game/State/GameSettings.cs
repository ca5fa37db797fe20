using System.Text.RegularExpressions;
using Velmora.Kits.Ads;
using Velmora.Kits.Ads.Analytics;
using Velmora.Kits.Ads.Consent;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;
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

    /// <summary>The privacy policy page the consent dialog links to.</summary>
    public string privacyPage { get; set; } = "";

    /// <summary>Where the feedback mail goes.</summary>
    public string feedbackAddress { get; set; } = "";

    /// <summary>Other games the menus advertise, in order.</summary>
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

    private static readonly string[] Fields = [nameof(storePage), nameof(makerPage), nameof(privacyPage), nameof(feedbackAddress), nameof(crossPromoted), nameof(gameId), nameof(adUnits), nameof(testAdUnits), nameof(adOptions), nameof(adSdk), nameof(consent), nameof(analytics)];
    private static readonly string[] LayerSections = [nameof(adSdk), nameof(consent), nameof(analytics)];
    private static readonly string[] GameFields = [nameof(CrossPromotedGame.name), nameof(CrossPromotedGame.url)];

    /// <summary>
    /// Reads content/settings.yaml. Every problem is reported like the scene errors, as
    /// <c>content/settings.yaml:LINE: field 'x': what is wrong</c>, all of them in one FormatException.
    /// </summary>
    public static GameSettings Load(string contentDirectory)
    {
        var full = Path.GetFullPath(contentDirectory);
        var path = Path.Combine(full, FileName);
        var file = Path.GetRelativePath(Path.GetDirectoryName(full) ?? full, path).Replace('\\', '/');
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException(e is FileNotFoundException ? $"{file}:1: the file is missing" : $"{file}:1: cannot read the file", e);
        }

        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e)
        {
            var inner = e.InnerException as YamlException ?? e;
            throw new FormatException($"{file}:{inner.Start.Line}: syntax error: {inner.Message}", e);
        }

        var settings = new GameSettings();
        if (stream.Documents.Count == 0 || IsNull(stream.Documents[0].RootNode)) return settings;
        var errors = new List<string>();
        void Error(YamlNode at, string field, string what) => errors.Add($"{file}:{at.Start.Line}: field '{field}': {what}");

        if (stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new FormatException($"{file}:{stream.Documents[0].RootNode.Start.Line}: expected 'field: value' lines such as 'storePage: https://…'");
        foreach (var (k, v) in root.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case nameof(storePage): settings.storePage = Text(v, key, Error); break;
                case nameof(makerPage): settings.makerPage = Text(v, key, Error); break;
                case nameof(privacyPage): settings.privacyPage = Text(v, key, Error); break;
                case nameof(feedbackAddress): settings.feedbackAddress = Text(v, key, Error); break;
                case nameof(gameId): settings.gameId = Text(v, key, Error); break;
                case nameof(adUnits): settings.adUnits = TextMap(v, key, Error); break;
                case nameof(testAdUnits): settings.testAdUnits = TextMap(v, key, Error); break;
                case nameof(adSdk) or nameof(consent) or nameof(analytics): break;
                case nameof(adOptions): settings.adOptions = TextMap(v, key, Error); break;
                case nameof(crossPromoted): settings.crossPromoted = Games(v, Error); break;
                default: Error(k, key, $"no such setting (known: {string.Join(", ", Fields)})"); break;
            }
        }
        if (errors.Count > 0) throw new FormatException(string.Join("\n", errors));
        if (LayerSections.Any(n => root.Children.ContainsKey(new YamlScalarNode(n)))) ReadLayerSections(text, file, settings);
        return settings;
    }

    /// <summary>
    /// The ad, consent and analytics sections are plain records of their kits' settings types, read
    /// by the deserializer; its complaints are reworded so they read like every other settings error.
    /// </summary>
    private static void ReadLayerSections(string text, string file, GameSettings into)
    {
        var deserializer = new DeserializerBuilder().WithNamingConvention(NullNamingConvention.Instance).Build();
        GameSettings? read;
        try { read = deserializer.Deserialize<GameSettings?>(text); }
        catch (YamlException e)
        {
            var inner = e.InnerException as YamlException ?? e;
            var message = inner.InnerException?.Message ?? inner.Message;
            var missing = Regex.Match(message, @"Property '([^']+)' not found");
            var what = missing.Success ? $"no such setting '{missing.Groups[1].Value}'" : $"cannot read this value ({Regex.Replace(message, @"'?[A-Za-z]+(\.[A-Za-z]+)+'?", "").Trim()})";
            throw new FormatException($"{file}:{inner.Start.Line}: {what}", e);
        }
        if (read is null) return;
        into.adSdk = read.adSdk;
        into.consent = read.consent;
        into.analytics = read.analytics;
    }

    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" };

    private static string Show(YamlNode node) => node switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        _ => "a map",
    };

    private static string Text(YamlNode node, string field, Action<YamlNode, string, string> error)
    {
        if (IsNull(node)) return "";
        if (node is YamlScalarNode { Value: { } value }) return value;
        error(node, field, $"expected text, got {Show(node)}");
        return "";
    }

    private static Dictionary<string, string> TextMap(YamlNode node, string field, Action<YamlNode, string, string> error)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (IsNull(node)) return result;
        if (node is not YamlMappingNode map)
        {
            error(node, field, $"expected a map of name: text, got {Show(node)}");
            return result;
        }
        foreach (var (k, v) in map.Children)
        {
            var name = (k as YamlScalarNode)?.Value ?? "";
            result[name] = Text(v, $"{field}.{name}", error);
        }
        return result;
    }

    private static List<CrossPromotedGame> Games(YamlNode node, Action<YamlNode, string, string> error)
    {
        var result = new List<CrossPromotedGame>();
        if (IsNull(node)) return result;
        if (node is not YamlSequenceNode list)
        {
            error(node, nameof(crossPromoted), $"expected a list of {{ name: …, url: … }}, got {Show(node)}");
            return result;
        }
        for (int i = 0; i < list.Children.Count; i++)
        {
            var where = $"{nameof(crossPromoted)}[{i}]";
            if (list.Children[i] is not YamlMappingNode entry)
            {
                error(list.Children[i], where, $"expected {{ name: …, url: … }}, got {Show(list.Children[i])}");
                continue;
            }
            var game = new CrossPromotedGame();
            foreach (var (k, v) in entry.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? "";
                switch (key)
                {
                    case nameof(CrossPromotedGame.name): game.name = Text(v, $"{where}.{key}", error); break;
                    case nameof(CrossPromotedGame.url): game.url = Text(v, $"{where}.{key}", error); break;
                    default: error(k, $"{where}.{key}", $"no such field (known: {string.Join(", ", GameFields)})"); break;
                }
            }
            result.Add(game);
        }
        return result;
    }
}
