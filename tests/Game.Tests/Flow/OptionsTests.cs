/*
 * Checks the options panel of the title scene, where each setting has up to three places to agree:
 * the control, the stored preference and the part of the engine that acts on it. Some tests change
 * a control and follow the value outwards to the audio listener, the DisplayRequest or the
 * renderer. Others seed preferences through Title and expect them in force once the scene has
 * started. Reading back a window size is tested on its own, without a scene.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class OptionsTests
{
    private const string P = "Canvas/OptionsPanel/Box";

    private static Scenario Title(params (string, string)[] prefs)
    {
        var s = Scenario.Start(SceneNames.Start, overrides: prefs);
        s.Frames(2);
        return s;
    }

    [Fact]
    public void The_gear_opens_the_options_and_escape_closes_them_without_asking_to_quit()
    {
        using var s = Title();
        s.Click("Canvas/Options");
        Assert.True(s.IsActive("Canvas/OptionsPanel"));
        Assert.True(s.IsActive($"{P}/SoundPage"));
        Assert.False(s.IsActive($"{P}/DisplayPage"));
        s.Click($"{P}/Display");
        Assert.True(s.IsActive($"{P}/DisplayPage"));
        s.Tap(Key.Escape);
        // One Escape may close just one layer. If the key also reached the title scene, the exit
        // panel would be open as well.
        Assert.False(s.IsActive("Canvas/OptionsPanel"));
        Assert.False(s.IsActive("Canvas/ExitPanel"));
        s.NoErrors();
    }

    [Fact]
    public void The_levels_are_stored_and_applied_at_once()
    {
        using var s = Title();
        s.Click("Canvas/Options");
        var ambience = s.Get<AudioSource>("Ambience");
        var clicks = s.Get<UiSounds>("Sound");
        // Taken before any slider moves, as the baseline at the default music level of 0.8. The
        // test then need not know how loud the bed itself is.
        float ambienceAt08 = ambience.volume;
        s.Step("master lowers the listener while sound is on", () =>
        {
            s.Get<Slider>($"{P}/SoundPage/Master/Track").SetValue(0.5f);
            Assert.Equal(0.5f, s.Prefs.GetFloat(PrefKeys.OptMasterVolume));
            // Checked before a further frame is run, so the listener must follow the slider
            // directly. The percentage label is given a frame to catch up.
            Assert.Equal(0.5f, s.World.Audio.ListenerVolume);
            s.Frames(1);
            Assert.Equal("50%", s.Get<Text>($"{P}/SoundPage/Master/Value").text);
        });
        s.Step("music scales the ambient bed, effects the clicks", () =>
        {
            s.Get<Slider>($"{P}/SoundPage/Music/Track").SetValue(0.4f);
            s.Get<Slider>($"{P}/SoundPage/Effects/Track").SetValue(0.25f);
            s.Frames(1);
            // Dividing by 0.8 gives the bed's own volume, which is then scaled by 0.4, so the
            // result is half the baseline. The comparison is rounded to four decimals because of
            // float error.
            Assert.Equal(ambienceAt08 / 0.8f * 0.4f, ambience.volume, 4);
            // The clicks have a base volume of 0.6, so an effects level of 0.25 gives 0.15.
            Assert.Equal(0.6f * 0.25f, clicks.volume, 4);
        });
        s.Step("the sound switch still mutes, and unmutes to the master level", () =>
        {
            s.Tap(Key.Escape);
            s.Click("Canvas/TopBar/SoundSwitch/Track");
            Assert.Equal(0f, s.World.Audio.ListenerVolume);
            s.Advance(0.3f);
            s.Click("Canvas/TopBar/SoundSwitch/Track");
            // Unmuting must return to the stored master level of 0.5, not to full volume.
            Assert.Equal(0.5f, s.World.Audio.ListenerVolume);
        });
    }

    [Fact]
    public void Stored_levels_and_window_settings_are_back_at_the_next_start()
    {
        using var s = Title((PrefKeys.OptMasterVolume, "0.3"), (PrefKeys.OptMusicVolume, "0"), (PrefKeys.OptFullscreen, "1"),
            (PrefKeys.OptResolution, "1920x1080"), (PrefKeys.OptVsync, "0"), (PrefKeys.OptFrameCap, "60"));
        Assert.Equal(0.3f, s.World.Audio.ListenerVolume, 4);
        // A stored 0 is a valid level and must not be mistaken for a missing one, which would
        // bring back the default.
        Assert.Equal(0f, s.Get<AudioSource>("Ambience").volume);
        var d = s.World.GetService<DisplayRequest>();
        Assert.Equal((true, 1920, 1080, false, 60), (d.Fullscreen, d.Width, d.Height, d.VSync, d.FrameCap));
        s.Click("Canvas/Options");
        Assert.Equal(0.3f, s.Get<Slider>($"{P}/SoundPage/Master/Track").value, 4);
    }

    [Fact]
    public void The_display_buttons_cycle_their_values_store_them_and_ask_the_window_for_them()
    {
        using var s = Title();
        s.Click("Canvas/Options");
        s.Click($"{P}/Display");
        var d = s.World.GetService<DisplayRequest>();
        string Value(string row) => s.Get<Text>($"{P}/DisplayPage/{row}/Button/Label").text;
        // Nothing is seeded, so these are the defaults from which the clicks below are counted.
        Assert.Equal(("WINDOW", "1280x720", "ON", "AUTO", "OFF"), (Value("Mode"), Value("Resolution"), Value("Vsync"), Value("FrameCap"), Value("Msaa")));
        int version = d.Version;
        s.Click($"{P}/DisplayPage/Mode/Button");
        Assert.True(d.Fullscreen);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.OptFullscreen));
        // The version has to grow with a changed request; by how much is left open.
        Assert.True(d.Version > version);
        var sizes = new List<string>();
        // One click for each offered size goes exactly once round the list. It starts at 1280x720,
        // so the first click gives 1366x768 and the fifth is back at 1280x720.
        for (int i = 0; i < DisplayOptions.Resolutions.Length; i++)
        {
            s.Click($"{P}/DisplayPage/Resolution/Button");
            sizes.Add(Value("Resolution"));
        }
        Assert.Equal(["1366x768", "1600x900", "1920x1080", "2560x1440", "1280x720"], sizes);
        Assert.Equal("1280x720", s.Prefs.GetString(PrefKeys.OptResolution));
        s.Click($"{P}/DisplayPage/Vsync/Button");
        Assert.False(d.VSync);
        s.Click($"{P}/DisplayPage/FrameCap/Button");
        s.Click($"{P}/DisplayPage/FrameCap/Button");
        // Two clicks lead from AUTO to 60; the value in between is not checked.
        Assert.Equal(60, d.FrameCap);
        Assert.Equal("60 FPS", Value("FrameCap"));
        s.Click($"{P}/DisplayPage/Msaa/Button");
        Assert.True(d.Msaa);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.OptMsaa));
        s.NoErrors();
    }

    [Fact]
    public void The_shadow_button_steps_through_the_qualities_and_the_renderer_takes_each_at_once()
    {
        using var s = Title();
        s.Click("Canvas/Options");
        s.Click($"{P}/Display");
        string Value() => s.Get<Text>($"{P}/DisplayPage/Shadows/Button/Label").text;
        Assert.Equal(("AUTO", ShadowQuality.Auto), (Value(), s.World.Render.Shadows));
        var seen = new List<(string, ShadowQuality, int)>();
        // Four clicks complete the cycle. Each entry ties label, renderer and stored number
        // together, so a label that changes without the renderer is caught. AUTO is stored as 0,
        // although it is reached last.
        for (int i = 0; i < 4; i++)
        {
            s.Click($"{P}/DisplayPage/Shadows/Button");
            seen.Add((Value(), s.World.Render.Shadows, s.Prefs.GetInt(PrefKeys.OptShadows)));
        }
        Assert.Equal([("OFF", ShadowQuality.Off, 1), ("LOW", ShadowQuality.Low, 2), ("HIGH", ShadowQuality.High, 3), ("AUTO", ShadowQuality.Auto, 0)], seen);
        s.NoErrors();
    }

    /// <summary>
    /// Stored numbers run from 0 for Auto to 3 for High, so 9 is taken as 3 and -3 as 0.
    /// </summary>
    [Theory]
    [InlineData("2", ShadowQuality.Low)]
    [InlineData("9", ShadowQuality.High)] // out of range: the nearest offered
    [InlineData("-3", ShadowQuality.Auto)]
    public void A_stored_shadow_quality_is_in_force_from_the_start(string stored, ShadowQuality expected)
    {
        using var s = Title((PrefKeys.OptShadows, stored));
        Assert.Equal(expected, s.World.Render.Shadows);
    }

    /// <summary>
    /// Empty and non-numeric text fall back to 1280x720. So does 100x50, which is well formed but
    /// not accepted as a window size.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("", 1280, 720)]
    [InlineData("big", 1280, 720)]
    [InlineData("100x50", 1280, 720)]
    public void A_stored_window_size_is_read_back_or_replaced_by_the_default(string text, int w, int h) =>
        Assert.Equal((w, h), DisplayOptions.Parse(text));
}
