namespace Velmora.Window.Tests;

/// <summary>A test that needs a display; skipped where none is set (opening a window there would crash).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display: DISPLAY and WAYLAND_DISPLAY are unset (run the tests under xvfb-run)";
    }
}
