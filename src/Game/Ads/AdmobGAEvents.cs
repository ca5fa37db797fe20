namespace Velmora.Game.Ads;

/// <summary>Ad-life events the ad manager reports to its hook; these are the ones it sends.</summary>
public enum AdmobGAEvents
{
    Initializing = 0,
    Initialized = 1,
    AdaptersNotInitialized = 84,
}
