namespace Velmora.Window.Tests;

/// <summary>The real game, started on its title screen in a window, judged by the picture it leaves.</summary>
public sealed class TitleScreenTests : IDisposable
{
    private static readonly (int, int, int) Amber = (0xff, 0xb0, 0x20);

    /// <summary>#101522 at 85 % over the night sky.</summary>
    private static readonly (int, int, int) Panel = (0x10, 0x15, 0x24);

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-title-").FullName;

    [DisplayFact]
    public void The_title_screen_shows_amber_buttons_dark_panels_white_text_and_the_sky()
    {
        var shot = Path.Combine(_dir, "title.png");
        var run = GameProcess.Run(TimeSpan.FromSeconds(90),
            "--data-dir", _dir, "--scene", "Start", "--pref", "ConsentAd=1", "--pref", "gameloadfirsttime=1",
            "--seconds", "2", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");

        var pic = Picture.Load(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColors() > 40, "the frame is blank or nearly so");

        // A primary button: a solid amber run far wider than any icon.
        Assert.True(LongestRun(pic, Amber, 12) >= 160, "no amber primary button on the title screen");
        Assert.InRange(pic.Share(0, 0, pic.Width, pic.Height, Amber, 12), 0.01, 0.35);
        // Translucent dark panels.
        Assert.True(LongestRun(pic, Panel, 10) >= 200, "no dark panel on the title screen");
        Assert.True(pic.Share(0, 0, pic.Width, pic.Height, Panel, 10) > 0.04, "too little dark panel");
        // White text: present, but not a white screen.
        Assert.InRange(pic.Share(0, 0, pic.Width, pic.Height, (255, 255, 255), 16), 0.003, 0.15);
        // Behind the interface, the night: sky and showroom in dark blues, not a black or grey clear.
        var top = pic[pic.Width / 2, 2];
        var bottom = pic[pic.Width / 2 - 200, pic.Height - 3];
        Assert.True(top.B > top.R + 8 && bottom.B > bottom.R + 8, $"background colours {top} / {bottom} are not the night blues");
    }

    [DisplayFact]
    public void Nothing_of_the_showroom_strikes_through_the_tagline_or_shows_through_the_coin_pill()
    {
        var shot = Path.Combine(_dir, "title.png");
        var run = GameProcess.Run(TimeSpan.FromSeconds(90),
            "--data-dir", _dir, "--scene", "Start", "--pref", "ConsentAd=1", "--pref", "gameloadfirsttime=1",
            "--seconds", "2", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // The backend says where the picture went; the host does not say it again.
        Assert.Equal("screenshot saved: " + shot, Assert.Single(run.Errors.Split('\n'), l => l.Contains(shot, StringComparison.Ordinal)));
        var pic = Picture.Load(shot);

        // The tagline's text (Start.yaml: pos [60, 136], 36 high, the words end near x 410): its glyphs
        // are short amber runs; a lit edge crossing them is a long run, or a pale blue line.
        int longest = 0;
        for (int y = 136; y < 172; y++)
        {
            int run2 = 0;
            for (int x = 60; x < 410; x++)
            {
                var c = pic[x, y];
                Assert.False(c.B > c.R && Picture.Luma(c) > 140, $"a pale line crosses the tagline at ({x}, {y}): {c}");
                run2 = c.R > 120 && c.B < c.R / 2 ? run2 + 1 : 0;
                longest = Math.Max(longest, run2);
            }
        }
        Assert.True(longest < 40, $"an amber run of {longest} px crosses the tagline");

        // The coin pill (top right, 230 × 58 at x 848, y 33) between the coin and the balance is one flat colour.
        var pill = pic[960, 62];
        for (int y = 42; y < 82; y++)
            for (int x = 906; x < 1020; x++)
                Assert.True(Picture.Near(pic[x, y], pill, 3), $"the coin pill is not flat at ({x}, {y}): {pic[x, y]} against {pill}");
    }

    /// <summary>The longest horizontal run of pixels near a colour, in any row.</summary>
    private static int LongestRun(Picture pic, (int R, int G, int B) color, int tolerance)
    {
        int best = 0;
        for (int y = 0; y < pic.Height; y += 2)
        {
            int run = 0;
            for (int x = 0; x < pic.Width; x++)
            {
                run = Picture.Near(pic[x, y], color, tolerance) ? run + 1 : 0;
                best = Math.Max(best, run);
            }
        }
        return best;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
