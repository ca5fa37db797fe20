namespace Velmora.Game.Ads;

/// <summary>Load state of one kind of ad.</summary>
public enum AdLoadingStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
    NoInventory = 3,
}
