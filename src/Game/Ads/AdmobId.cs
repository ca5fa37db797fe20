namespace Velmora.Game.Ads;

/// <summary>The ad layer's identifiers for one build target.</summary>
[Serializable]
public sealed class AdmobId
{
    /// <summary>The application id (kept for completeness; nothing reads it).</summary>
    public string ADMOB_APP_ID = "";

    /// <summary>Small banner unit.</summary>
    public string ADMOB_BANNER_AD_ID = "";

    /// <summary>Medium rectangle unit.</summary>
    public string ADMOB_MEDIUMBANNER_AD_ID = "";

    /// <summary>Interstitial unit.</summary>
    public string ADMOB_INTERTITIAL_AD_ID = "";

    /// <summary>Rewarded video unit.</summary>
    public string ADMOB_REWARDED_AD_ID = "";

    /// <summary>App-open unit.</summary>
    public string ADMOB_AppOpen_AD_ID = "";

    /// <summary>A set read from a settings table (keys appId, banner, mediumRectangle, interstitial, rewarded, appOpen).</summary>
    public static AdmobId From(IReadOnlyDictionary<string, string> units) => new()
    {
        ADMOB_APP_ID = units.GetValueOrDefault("appId", ""),
        ADMOB_BANNER_AD_ID = units.GetValueOrDefault("banner", ""),
        ADMOB_MEDIUMBANNER_AD_ID = units.GetValueOrDefault("mediumRectangle", ""),
        ADMOB_INTERTITIAL_AD_ID = units.GetValueOrDefault("interstitial", ""),
        ADMOB_REWARDED_AD_ID = units.GetValueOrDefault("rewarded", ""),
        ADMOB_AppOpen_AD_ID = units.GetValueOrDefault("appOpen", ""),
    };

    /// <summary>True when no identifier is set.</summary>
    public bool IsEmpty => ADMOB_BANNER_AD_ID.Length == 0 && ADMOB_MEDIUMBANNER_AD_ID.Length == 0 && ADMOB_INTERTITIAL_AD_ID.Length == 0
        && ADMOB_REWARDED_AD_ID.Length == 0 && ADMOB_AppOpen_AD_ID.Length == 0;
}
