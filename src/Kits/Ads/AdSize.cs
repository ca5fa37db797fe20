namespace Velmora.Kits.Ads;

/// <summary>A banner's size in reference units (the UI layer's 1280×720 canvas).</summary>
public sealed record AdSize(string Name, float Width, float Height)
{
    public static readonly AdSize Banner = new("Banner", 320, 50);
    public static readonly AdSize MediumRectangle = new("MediumRectangle", 300, 250);
    public static readonly AdSize Leaderboard = new("Leaderboard", 728, 90);
    public static readonly AdSize SmartBanner = new("SmartBanner", 468, 60);

    /// <summary>Full width of the reference canvas, with a height in proportion, for the given orientation.</summary>
    public static AdSize AnchoredAdaptive(AdOrientation orientation, float fullWidth = 1280f) =>
        new("Adaptive", fullWidth, orientation == AdOrientation.Portrait ? 60 : 50);
}
