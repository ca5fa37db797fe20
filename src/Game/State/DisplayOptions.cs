using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

namespace Velmora.Game.State;

/// <summary>The stored window settings of the options screen, read into the world's display request.</summary>
public static class DisplayOptions
{
    /// <summary>Window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame caps offered; 0 is the game's own pacing.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    /// <summary>Shadow qualities offered, in the order the button steps through them (the stored value is the index).</summary>
    public static readonly ShadowQuality[] Shadows = [ShadowQuality.Auto, ShadowQuality.Off, ShadowQuality.Low, ShadowQuality.High];

    public static string Text((int Width, int Height) r) => r.Width.ToString(CultureInfo.InvariantCulture) + "x" + r.Height.ToString(CultureInfo.InvariantCulture);

    public static (int Width, int Height) Parse(string text)
    {
        int x = text.IndexOf('x');
        if (x > 0 && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 320 && h >= 180)
            return (w, h);
        return Resolutions[0];
    }

    /// <summary>Puts the stored settings into the world's display request (made when missing).</summary>
    public static DisplayRequest Apply(World world)
    {
        var p = world.Prefs;
        var (w, h) = Parse(p.GetString(PrefKeys.OptResolution));
        var request = world.TryGetService<DisplayRequest>();
        if (request is null)
        {
            request = new DisplayRequest();
            world.AddService(request);
        }
        request.Set(p.GetInt(PrefKeys.OptFullscreen) == 1, w, h, !p.HasKey(PrefKeys.OptVsync) || p.GetInt(PrefKeys.OptVsync) == 1,
            p.GetInt(PrefKeys.OptFrameCap), p.GetInt(PrefKeys.OptMsaa) == 1);
        // The renderer reads the quality every frame, so a change shows at once.
        world.Render.Shadows = Shadows[Math.Clamp(p.GetInt(PrefKeys.OptShadows), 0, Shadows.Length - 1)];
        return request;
    }
}
