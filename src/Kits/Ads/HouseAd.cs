namespace Velmora.Kits.Ads;

/// <summary>One creative the layer can show: something of the game's own, or a game the maker cross-promotes.</summary>
public sealed class HouseAd
{
    /// <summary>Headline, large.</summary>
    public string title { get; set; } = "";

    /// <summary>One line under the headline.</summary>
    public string line { get; set; } = "";

    /// <summary>Page a click opens; empty opens nothing.</summary>
    public string url { get; set; } = "";

    /// <summary>Accent colour, as "#rrggbb".</summary>
    public string color { get; set; } = "#ffb020";
}
