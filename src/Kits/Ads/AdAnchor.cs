namespace Velmora.Kits.Ads;

/// <summary>Where a banner view sits on the screen; the numbering is the ad SDK's.</summary>
public enum AdAnchor
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
