/*
 * Runs the title scene through its real buttons and keys and checks what the player and the stored
 * preferences end up with. Every test opens the scene through Title, which sets whether there is a
 * network and which preferences are stored beforehand. Clicks, key taps and elapsed time then
 * drive the control type, sound, level shortcuts, free coins, exit, store links and the way into
 * the menu. Ads are left out or played by a FakeMediation that the test controls, and the exit
 * path depends on both the network and the stored ad removal.
 */
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Flow;

public class TitleScreenTests
{
    /// <summary>
    /// Preferences are passed as key and value pairs and are in place before the scene starts, so
    /// the scene's own start-up code already reads them.
    /// </summary>
    private static Scenario Title(bool network = true, params (string, string)[] prefs) =>
        Scenario.Start(SceneNames.Start, network: network, overrides: prefs);

    [Fact]
    public void Control_type_buttons_behave_as_a_radio_group()
    {
        using var s = Title();
        // Checked before any frame has run, so opening the scene must load the settings by itself.
        Assert.True(CarControllerSettings.IsLoaded(s.World), "opening the title loads the car kit's settings");
        s.Frames(1);
        Button B(string n) => s.Get<Button>($"Canvas/Controls/{n}");
        // The chosen button is the one that becomes disabled, so each row names the button
        // clicked, the one expected to be off and the resulting control type.
        var cases = new (string Click, string Disabled, MobileControlType Type)[]
        {
            ("Steering", "Steering", MobileControlType.SteeringWheel),
            ("Tilt", "Tilt", MobileControlType.Gyro),
            ("Touch", "Touch", MobileControlType.TouchButtons),
        };
        s.Step("touch buttons start chosen", () =>
        {
            Assert.False(B("Touch").interactable);
            Assert.True(B("Steering").interactable && B("Tilt").interactable);
        });
        foreach (var c in cases)
            s.Step($"choose {c.Click}", () =>
            {
                s.Click($"Canvas/Controls/{c.Click}");
                Assert.Equal(c.Type, CarControllerSettings.Instance(s.World).mobileController);
                // Exactly one of the three may be off: the comparison expects every button except
                // the current choice to be clickable.
                foreach (var n in new[] { "Touch", "Steering", "Tilt" })
                    Assert.Equal(n != c.Disabled, B(n).interactable);
            });
        s.Step("the disabled (current) choice ignores clicks", () =>
        {
            // Something else changed the type meanwhile; a click on the disabled button must not set it back.
            CarControllerSettings.Instance(s.World).mobileController = MobileControlType.Gyro;
            // The loop above ended on Touch, so that is the button now disabled. If the click got
            // through, the type would go back to TouchButtons.
            s.Click("Canvas/Controls/Touch");
            Assert.Equal(MobileControlType.Gyro, CarControllerSettings.Instance(s.World).mobileController);
        });
        s.NoErrors();
    }

    /// <summary>
    /// The stored key is a mute flag: 0 means sound on and volume 1, while 1 means muted and volume
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("0", 1f, true)]
    [InlineData("1", 0f, false)]
    public void Sound_switch_starts_from_the_stored_audio_key(string audio, float volume, bool knobMoves)
    {
        using var s = Title(prefs: (PrefKeys.audio, audio));
        var knob = s.Get<RectTransform>("Canvas/TopBar/SoundSwitch/Track/Knob");
        // Read before time moves on, because the knob slides away from this place when sound is
        // on.
        float authored = knob.anchoredPosition.X;
        Assert.True(authored < 0, "the knob is authored on the muted side");
        s.Advance(0.5f);
        Assert.Equal(volume, s.World.Audio.ListenerVolume);
        // The two ends of the track mirror each other around zero, so sound-on is the authored
        // place with its sign changed. The half second before this gives the slide time to finish.
        Assert.Equal(knobMoves ? -authored : authored, knob.anchoredPosition.X, 3);
        s.NoErrors();
    }

    [Fact]
    public void Sound_switch_toggles_mute_and_the_key()
    {
        using var s = Title();
        // Lets the opening slide come to rest, so the mute step starts from a settled switch.
        s.Advance(0.5f);
        var handler = s.Get<switchbuttonhandler>("Canvas/TopBar/SoundSwitch/Track");
        s.Step("mute", () =>
        {
            s.Click("Canvas/TopBar/SoundSwitch/Track");
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.audio));
            Assert.Equal(0f, s.World.Audio.ListenerVolume);
            // The switch keeps its side as a sign, and -1 is the muted side, matching the knob's
            // negative place there.
            Assert.Equal(-1, handler.switchState);
            Assert.Equal("speaker_off", s.Get<Image>("Canvas/TopBar/SoundSwitch/Speaker").sprite);
        });
        s.Step("a quick second toggle during the slide lands back on sound-on", () =>
        {
            // No time is advanced between the click and this key, so the knob is still sliding
            // towards mute when it has to turn back.
            s.Tap(Key.M);
            s.Advance(0.5f);
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.audio));
            Assert.Equal(1f, s.World.Audio.ListenerVolume);
            Assert.True(s.Get<RectTransform>("Canvas/TopBar/SoundSwitch/Track/Knob").anchoredPosition.X > 0);
        });
    }

    /// <summary>
    /// The shortcuts are numbered from 1 but the stored levels from 36, so shortcut 1 gives 36 and
    /// shortcut 8 gives 36 + 7 = 43.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Shortcuts/Level1", 36)]
    [InlineData("Canvas/Shortcuts/Level8", 43)]
    public void Level_shortcuts_store_the_level_and_ask_for_the_story_scene(string button, int level)
    {
        // A stored level of 12 matches neither row, so the value read afterwards must have been
        // written by the click.
        using var s = Title(prefs: (PrefKeys.MyCurrentLevel_First, "12"));
        s.Frames(1);
        s.Click(button);
        Assert.Equal(level, s.Prefs.GetInt(PrefKeys.MyCurrentLevel_First));
        // The story scene is not built yet: the request is logged and the player stays here.
        Assert.Contains("scene 'Night' has no content yet; staying on 'Start'", s.Log);
        Assert.Equal(SceneNames.Start, s.Scene);
        Assert.True(s.IsActive("Canvas/Notice"), "the player is told the level is not open yet");
        s.NoErrors();
    }

    [Fact]
    public void Free_coins_without_an_ad_service_does_nothing_visible()
    {
        // Starting from 250 and not zero shows both that nothing is added and that the existing
        // balance is not overwritten.
        using var s = Title(prefs: (PrefKeys.Money, "250"));
        s.Frames(1);
        s.Click("Canvas/Menu/FreeCoins");
        s.Advance(1f);
        Assert.Equal(250, s.Prefs.GetInt(PrefKeys.Money));
        Assert.False(s.IsActive("Canvas/RewardPanel"));
        Assert.Equal("250", s.Get<Text>("Canvas/TopBar/CoinBalance/Amount").text);
        s.NoErrors();
    }

    [Fact]
    public void Free_coins_with_an_ad_service_grant_only_after_a_watched_video()
    {
        using var s = Title();
        // The service joins after the scene has opened, so the button has to look for it when
        // pressed or later, and not only at start-up.
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        s.Frames(1);
        s.Step("each press while no video is ready asks for a load and grants nothing", () =>
        {
            s.Click("Canvas/Menu/FreeCoins");
            s.Click("Canvas/Menu/FreeCoins");
            // Two presses make two requests: a press does not wait for an earlier load to finish.
            Assert.Equal(2, ads.Calls.Count(c => c == "LoadRewardedVideo"));
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.Money));
        });
        s.Step("once loaded, the press shows the video; nothing is granted until it is earned", () =>
        {
            ads.RewardedLoaded = true;
            s.Click("Canvas/Menu/FreeCoins");
            Assert.Contains("ShowRewardedVideo", ads.Calls);
            // Showing the video is not enough. The coins may only come with the reward callback,
            // otherwise a player could close the video early and still be paid.
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.Money));
        });
        s.Step("earning it grants 1000, shows the panel and the balance, and asks for the next video", () =>
        {
            // Earlier presses have already asked for loads, so they are counted first and only the
            // one request that follows the reward is measured.
            int loads = ads.Calls.Count(c => c == "LoadRewardedVideo");
            ads.EarnReward();
            // Gives the balance text a frame to catch up with the stored amount.
            s.Frames(1);
            Assert.Equal(1000, s.Prefs.GetInt(PrefKeys.Money));
            Assert.True(s.IsActive("Canvas/RewardPanel"));
            Assert.Equal("1000", s.Get<Text>("Canvas/TopBar/CoinBalance/Amount").text);
            Assert.Equal(loads + 1, ads.Calls.Count(c => c == "LoadRewardedVideo"));
        });
        s.Step("the reward panel closes", () =>
        {
            s.Click("Canvas/RewardPanel/Box/Ok");
            Assert.False(s.IsActive("Canvas/RewardPanel"));
        });
        s.NoErrors();
    }

    [Fact]
    public void Exit_without_network_opens_the_confirmation_at_once()
    {
        // Without a network there is no interstitial to wait for, so the panel must be open
        // straight after the click.
        using var s = Title(network: false);
        s.Frames(1);
        s.Click("Canvas/Links/Exit");
        Assert.True(s.IsActive("Canvas/ExitPanel"));
        s.Step("stay closes it", () =>
        {
            s.Click("Canvas/ExitPanel/Box/No");
            Assert.False(s.IsActive("Canvas/ExitPanel"));
            // Closing the dialog must not count as an answer to quit.
            Assert.False(s.Platform.QuitRequested);
        });
        s.Step("quit quits", () =>
        {
            s.Click("Canvas/Links/Exit");
            s.Click("Canvas/ExitPanel/Box/Yes");
            Assert.True(s.Platform.QuitRequested);
        });
        s.NoErrors();
    }

    [Fact]
    public void Exit_with_network_hands_over_to_the_interstitial_first()
    {
        using var s = Title(network: true);
        s.Frames(1);
        // The wait is read from the carrier itself, so the test still fits if the scene's delay is
        // changed.
        float wait = s.Get<Velmora.Game.Ads.ShowInter>("Canvas/InterManual").t;
        s.Tap(Key.Escape);
        s.Step("the carrier opens first, not the panel", () =>
        {
            Assert.True(s.IsActive("Canvas/InterManual"));
            Assert.False(s.IsActive("Canvas/ExitPanel"));
        });
        s.Step("the panel stays shut until the wait is over", () =>
        {
            // Stops 0.1 s before the end of the wait; the 0.15 s in the next step goes just past
            // it.
            s.Advance(wait - 0.1f);
            Assert.False(s.IsActive("Canvas/ExitPanel"));
        });
        s.Step("the panel opens when the carrier closes", () =>
        {
            s.Advance(0.15f);
            Assert.False(s.IsActive("Canvas/InterManual"));
            Assert.True(s.IsActive("Canvas/ExitPanel"));
        });
        s.Step("Esc now closes the dialog rather than asking again", () =>
        {
            // The same key that asked to exit now has to act on the open dialog. If it reached the
            // title as well, the carrier would open again.
            s.Tap(Key.Escape);
            Assert.False(s.IsActive("Canvas/ExitPanel"));
            Assert.False(s.IsActive("Canvas/InterManual"));
        });
        s.NoErrors();
    }

    /// <summary>
    /// Only a stored 1 counts as ads removed. Both 0 and 2 still go through the interstitial, so
    /// the check is for that exact value and not for anything above zero.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    public void Removed_ads_skip_the_interstitial_before_the_exit_panel(string removeAds, bool atOnce)
    {
        using var s = Title(network: true, (PrefKeys.RemoveAds, removeAds));
        s.Frames(1);
        s.Click("Canvas/Links/Exit");
        // Exactly one of the two opens: the panel when ads are removed, the carrier otherwise.
        Assert.Equal(atOnce, s.IsActive("Canvas/ExitPanel"));
        Assert.Equal(!atOnce, s.IsActive("Canvas/InterManual"));
        s.NoErrors();
    }

    [Fact]
    public void Keys_do_not_reach_the_title_under_the_exit_dialog()
    {
        using var s = Title(network: false);
        s.Frames(1);
        s.Click("Canvas/Links/Exit");
        // Without the dialog, M switches the sound, as the toggle test shows. Here neither key may
        // act: no request for the menu in the log, no change to the audio key, and the dialog
        // still open.
        s.Tap(Key.Enter);
        s.Tap(Key.M);
        s.Frames(2);
        Assert.DoesNotContain(s.Log, l => l.Contains("Main_Menu"));
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.audio));
        Assert.True(s.IsActive("Canvas/ExitPanel"));
        s.NoErrors();
    }

    /// <summary>
    /// A null expectation means that no address may be opened at all; otherwise exactly one is
    /// opened and must contain the given text.
    /// </summary>
    [Theory]
    [InlineData(true, "Canvas/Links/Rate", "store/velmora")]
    [InlineData(true, "Canvas/Links/More", "store/maker")]
    [InlineData(false, "Canvas/Links/Rate", null)]
    public void Store_links_open_in_the_browser_only_with_network(bool network, string button, string? expected)
    {
        using var s = Title(network: network);
        s.Frames(1);
        s.Click(button);
        if (expected is null) Assert.Empty(s.Platform.OpenedUrls);
        else Assert.Contains(expected, Assert.Single(s.Platform.OpenedUrls));
    }

    [Fact]
    public void Modes_shows_the_loading_panel_and_opens_the_menu_after_five_seconds()
    {
        using var s = Title();
        s.Frames(1);
        s.Click("Canvas/Menu/Levels");
        Assert.True(s.IsActive("Canvas/Loading"));
        // Still on the title at 4.8 s and in the menu at 5.1 s, which puts the change at about
        // five seconds.
        s.Advance(4.8f);
        Assert.Equal(SceneNames.Start, s.Scene);
        s.Advance(0.3f);
        Assert.Equal(SceneNames.Main_Menu, s.Scene);
        s.NoErrors();
    }

    [Fact]
    public void Event_picture_goes_away_after_seven_seconds()
    {
        using var s = Title();
        // The time counts from the opening of the scene: the picture is still there at 6.8 s and
        // gone at 7.1 s.
        s.Advance(6.8f);
        Assert.True(s.IsActive("Canvas/EventImage"));
        s.Advance(0.3f);
        Assert.False(s.IsActive("Canvas/EventImage"));
        s.NoErrors();
    }
}
