using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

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

    /// <summary>Ad unit identifiers by slot name (banner, interstitial …).</summary>
    public Dictionary<string, string> adUnits { get; set; } = new();

    /// <summary>Options of the ad service (test mode, banner positions and the like), as text.</summary>
    public Dictionary<string, string> adOptions { get; set; } = new();

    private static readonly string[] Fields = [nameof(storePage), nameof(makerPage), nameof(privacyPage), nameof(feedbackAddress), nameof(crossPromoted), nameof(adUnits), nameof(adOptions)];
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
                case nameof(adUnits): settings.adUnits = TextMap(v, key, Error); break;
                case nameof(adOptions): settings.adOptions = TextMap(v, key, Error); break;
                case nameof(crossPromoted): settings.crossPromoted = Games(v, Error); break;
                default: Error(k, key, $"no such setting (known: {string.Join(", ", Fields)})"); break;
            }
        }
        if (errors.Count > 0) throw new FormatException(string.Join("\n", errors));
        return settings;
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
