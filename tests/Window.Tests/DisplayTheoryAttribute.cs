namespace Velmora.Window.Tests;

/// <summary>A table of cases that needs a display; skipped where none is set, like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display: DISPLAY and WAYLAND_DISPLAY are unset (run the tests under xvfb-run)";
    }
}
