using System.Globalization;

namespace Velmora.Game.Ads;

/// <summary>Names of the events the screens send themselves (level chosen, won, lost). "Succes" is the deployed spelling.</summary>
public static class AnalyticsEvents
{
    /// <summary>First stored story index of the opening chapter; stories run 35..46, then 0..34.</summary>
    public const int FirstStoryLevel = 35;

    /// <summary>The running level number of a stored story index: 35 and up become 0, 1 …; below 35 become 12 … 46.</summary>
    public static int StoryLevelNumber(int storyLevel) => storyLevel < FirstStoryLevel ? storyLevel + 12 : storyLevel - FirstStoryLevel;

    public static string Selected(int mode, int level) => "Selected_Mode_" + D(mode) + "_Level_" + D(level);

    public static string Succes(int mode, int level) => "Succes_Mode_" + D(mode) + "_Level_" + D(level);

    public static string Failed(int mode, int level) => "Failed_Mode_" + D(mode) + "_Level_" + D(level);

    private static string D(int n) => n.ToString(CultureInfo.InvariantCulture);
}
