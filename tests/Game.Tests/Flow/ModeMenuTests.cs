/*
 * Plays the mode and level menu through a simulated scene and checks what it shows, what it stores
 * in the preferences and which scene it opens next. A test seeds preferences through Menu, clicks
 * objects by path or calls the MenuMaanager on the Logic object, lets frames or seconds pass, and
 * then asserts. Story levels carry two numbers, the stored level and the position in the list, and
 * several expectations rest on keeping them apart. Claimed and Went are shared with the roster and
 * rating tests, so a change to them reaches beyond this class.
 */
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class ModeMenuTests
{
    private const string Cards = "Canvas/ModePage/Cards";
    private const string Story = "Canvas/LevelPage/StoryList/Viewport/Content";
    /// <summary>
    /// The order is significant: position m names the card whose lock is ModeLock[m], whose marker
    /// is Modehover[m] and whose state is column m of a Progress row.
    /// </summary>
    private static readonly string[] ModeCards = ["Story", "Brawl", "Shooting", "Sniper"];

    /// <summary>Today's daily reward already claimed, so its panel stays closed over the menu.</summary>
    internal static (string, string)[] Claimed(params (string, string)[] prefs) =>
        [(PrefKeys.FirstDay, "1"), (PrefKeys.LastRewarded, DateTime.Now.Ticks.ToString()), .. prefs];

    /// <summary>
    /// Preferences have to be in place before the scene starts, because the menu reads its progress
    /// while opening. The extra frame runs before any test looks at the result. The caller owns the
    /// scenario and disposes it.
    /// </summary>
    private static Scenario Menu(params (string, string)[] prefs)
    {
        var s = Scenario.Start(SceneNames.Main_Menu, overrides: Claimed(prefs));
        s.Frames(1);
        return s;
    }

    /// <summary>The scene was opened, or asked for and refused because it is not built yet.</summary>
    internal static bool Went(Scenario s, string scene) =>
        s.Scene == scene || s.Log.Any(l => l.Contains($"'{scene}' has no content yet"));

    private static MenuMaanager Logic(Scenario s) => s.Get<MenuMaanager>("Logic");

    /// <summary>
    /// Rows 25 and 26 stand on both sides of the point where brawl opens and the marker moves from
    /// card 0 to card 1. 46 is the index of the last story entry, where shooting and sniper are
    /// open too.
    /// </summary>
    public static TheoryData<int, bool[], int> Progress => new()
    {
        // L, which mode buttons are open (story, brawl, shooting, sniper), which mode marker shows
        { 0, [true, false, false, false], 0 },
        { 25, [true, false, false, false], 0 },
        { 26, [true, true, false, false], 1 },
        { 46, [true, true, true, true], 1 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Opening_the_menu_shows_the_stored_progress(int l, bool[] open, int marker)
    {
        using var s = Menu((PrefKeys.Levellock, l.ToString()));
        var menu = Logic(s);
        s.Step("mode buttons, their locks and markers", () =>
        {
            for (int m = 0; m < 4; m++)
            {
                Assert.Equal(open[m], s.Get<Button>($"{Cards}/{ModeCards[m]}").interactable);
                // The lock is the exact inverse of the button state, so a card may neither be
                // clickable under a lock nor dead without one.
                Assert.Equal(!open[m], menu.ModeLock[m].ActiveSelf);
                Assert.Equal(m == marker, menu.Modehover[m].ActiveSelf);
            }
        });
        s.Step("story entries 0 to L are open, the rest locked, the marker on entry L", () =>
        {
            // With 47 entries the highest index is 46, so a stored progress of 46 leaves no lock
            // active.
            Assert.Equal(47, menu.Lockfirst.Length);
            for (int i = 0; i < 47; i++)
            {
                // Progress is itself an entry index. With l = 25, entries 0 to 25 are clickable,
                // 26 to 46 show a lock, and the marker is on 25 alone.
                Assert.Equal(i > l, menu.Lockfirst[i].ActiveSelf);
                Assert.Equal(i <= l, s.Get<Button>($"{Story}/Level{i}").interactable);
                Assert.Equal(i == l, menu.levelHover2[i].ActiveSelf);
            }
        });
        s.Step("the video badge sits on the first locked entry, or is hidden when none is left", () =>
        {
            var badge = menu.lvlwatchvideo!;
            Assert.Equal(l < 46, badge.GameObject.ActiveSelf);
            // With l = 25 the badge hangs on the lock of entry 26. At l = 46 there is no index 47
            // to look up, hence the condition.
            if (l < 46) Assert.Same(menu.Lockfirst[l + 1].Transform, badge.Transform.Parent);
        });
        s.Step("reaching the end stores both mode unlocks", () =>
        {
            // The test seeds neither key, so the 1 expected at 46 has to be written while the menu
            // opens.
            Assert.Equal(l == 46 ? 1 : 0, s.Prefs.GetInt(PrefKeys.snipeunlock));
            Assert.Equal(l == 46 ? 1 : 0, s.Prefs.GetInt(PrefKeys.shootingunlock));
        });
        s.NoErrors();
    }

    [Fact]
    public void The_story_list_holds_every_level_in_play_order_under_its_display_number()
    {
        using var s = Menu();
        // Stored levels 35 to 46 come first, then 0 to 34. Entry 0 therefore plays level 35, entry
        // 11 plays level 46 and entry 12 plays level 0.
        var order = Enumerable.Range(35, 12).Concat(Enumerable.Range(0, 35)).ToArray();
        for (int i = 0; i < 47; i++)
        {
            Assert.Equal(i.ToString(), s.Get<Text>($"{Story}/Level{i}/Number").text);
            // Assert.Single also fails on a second binding, which would run the selection twice
            // for one click.
            var binding = Assert.Single(s.Get<Button>($"{Story}/Level{i}").onClick.Bindings);
            Assert.Equal(("SelectLevelFirst", (object)order[i]), (binding.Operation, binding.Argument!));
            // DisplayNumber has to undo the order table: level 35 gives 0 and level 0 gives 12.
            Assert.Equal(i, MenuMaanager.DisplayNumber(order[i]));
        }
    }

    [Fact]
    public void A_rewarded_level_unlock_moves_the_badge_in_the_frame_the_reward_panel_opens()
    {
        using var s = Menu((PrefKeys.Levellock, "4"));
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        var menu = Logic(s);
        // The menu takes its ad service from this field, so the fake must be assigned before
        // FreeLevel is called.
        menu.mediation = ads;
        s.Step("no video ready: the badge only asks for one", () =>
        {
            // Asking for a video is not a reward, so progress must still be 4 afterwards.
            menu.FreeLevel();
            s.Frames(2);
            Assert.Contains("LoadRewardedVideo", ads.Calls);
            Assert.Equal(4, s.Prefs.GetInt(PrefKeys.Levellock));
        });
        s.Step("a watched video opens exactly one more level, half a second later", () =>
        {
            ads.RewardedLoaded = true;
            // The earlier request is not remembered as a choice: FreeLevel is called again now
            // that a video is loaded, and EarnReward then reports it as watched.
            menu.FreeLevel();
            s.Frames(2);
            ads.EarnReward();
            // This stops just short of the half second. At progress 4 the first locked entry is 5,
            // so the badge must still hang there.
            s.Advance(0.45f);
            Assert.False(s.IsActive("Canvas/RewardPanel"));
            Assert.Same(menu.Lockfirst[5].Transform, menu.lvlwatchvideo!.Transform.Parent);
            // Single frames are run so that the checks below see the very frame in which the panel
            // appears. One longer advance could hide a badge that moves a frame late. If six
            // frames are not enough, the assertion after the loop fails.
            for (int i = 0; i < 6; i++)
            {
                s.Frames(1);
                if (s.IsActive("Canvas/RewardPanel")) break;
            }
            Assert.True(s.IsActive("Canvas/RewardPanel"));
            // Progress went from 4 to 5, so lock 5 is gone and the badge has moved on to lock 6.
            Assert.Equal(5, s.Prefs.GetInt(PrefKeys.Levellock));
            Assert.False(menu.Lockfirst[5].ActiveSelf);
            Assert.Same(menu.Lockfirst[6].Transform, menu.lvlwatchvideo.Transform.Parent);
        });
        s.Step("at 46 the reward panel still shows but progress stays", () =>
        {
            s.Prefs.SetInt(PrefKeys.Levellock, 46);
            // Calls the grant directly, without a video. Progress must stop at 46, since 47 would
            // point past the last of the 47 entries.
            menu.GiveFreeLevel2();
            Assert.Equal(46, s.Prefs.GetInt(PrefKeys.Levellock));
            Assert.False(menu.lvlwatchvideo!.GameObject.ActiveSelf);
        });
        s.NoErrors();
    }

    [Theory]
    [InlineData(1, "snipeunlock", "Sniper", "Video")]
    [InlineData(2, "shootingunlock", "Shooting", "Video")]
    public void A_rewarded_mode_unlock_opens_that_mode_button(int value, string key, string card, string badge)
    {
        using var s = Menu();
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        Logic(s).mediation = ads;
        ads.RewardedLoaded = true;
        s.Click($"{Cards}/{card}/{badge}");
        ads.EarnReward();
        // The unlock does not come in the same moment as the reward, so more than half a second
        // passes before the state is read.
        s.Advance(0.6f);
        // In the sniper row this is the key under test and must be 1. In the shooting row it must
        // stay 0, which shows that one reward does not open both modes.
        Assert.Equal(value == 1 ? 1 : 0, s.Prefs.GetInt(PrefKeys.snipeunlock));
        Assert.Equal(1, s.Prefs.GetInt(key));
        Assert.True(s.Get<Button>($"{Cards}/{card}").interactable);
        Assert.False(s.IsActive($"{Cards}/{card}/{badge}"));
        Assert.False(s.IsActive($"{Cards}/{card}/Lock"));
        s.NoErrors();
    }

    [Fact]
    public void Without_an_ad_service_the_unlock_badges_do_nothing()
    {
        using var s = Menu();
        s.Click($"{Cards}/Sniper/Video");
        // A full second is longer than the delay of a reward, so an unlock that came late would be
        // caught as well.
        s.Advance(1f);
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.snipeunlock));
        Assert.False(s.IsActive("Canvas/RewardPanel"));
        s.NoErrors();
    }

    /// <summary>
    /// The event carries the display number, not the stored level. Levels from 35 up lose 35, so 40
    /// becomes 5, and levels below 35 gain 12, so 3 becomes 15. The rows with 35, 0 and 34 pin the
    /// places where the rule changes or the range ends.
    /// </summary>
    [Theory]
    [InlineData(40, "Selected_Mode_0_Level_5")]
    [InlineData(3, "Selected_Mode_0_Level_15")]
    [InlineData(35, "Selected_Mode_0_Level_0")]
    [InlineData(0, "Selected_Mode_0_Level_12")]
    [InlineData(34, "Selected_Mode_0_Level_46")]
    public void Choosing_a_story_level_logs_its_display_number_and_opens_the_garage(int level, string eventName)
    {
        using var s = Menu((PrefKeys.Levellock, "46"));
        var analytics = new RecordingAnalytics();
        // The recorder has to be registered before the level is chosen, as the event is sent at
        // that moment.
        s.World.AddService<IAnalyticsEvents>(analytics);
        s.Step("story mode opens the story list", () =>
        {
            s.Click($"{Cards}/Story");
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.MyMode));
            Assert.True(s.IsActive("Canvas/LevelPage/StoryList"));
            Assert.False(s.IsActive("Canvas/ModePage"));
        });
        s.Step($"choose story level {level}", () =>
        {
            // The handler takes the stored level, so it is called directly here. Clicking entry
            // Level40 would choose a different level.
            Logic(s).SelectLevelFirst(level);
            s.Frames(1);
            Assert.Equal([eventName], analytics.Events);
            Assert.Equal(level, s.Prefs.GetInt(PrefKeys.MyCurrentLevel_First));
            Assert.True(Went(s, SceneNames.MainMenu));
        });
    }

    [Fact]
    public void Without_a_stand_in_the_selection_event_reaches_the_analytics_layer()
    {
        // No recorder is added, so the event must arrive in the log that belongs to the world
        // itself.
        using var s = Menu((PrefKeys.Levellock, "46"));
        s.Click($"{Cards}/Story");
        Logic(s).SelectLevelFirst(40);
        s.Frames(1);
        Assert.Contains("Selected_Mode_0_Level_5", Velmora.Kits.Ads.Analytics.AnalyticsLog.Of(s.World).Names);
        Assert.DoesNotContain(s.Log, l => l.Contains("no analytics service"));
    }

    [Fact]
    public void Clicking_an_open_entry_plays_it_and_a_locked_one_does_nothing()
    {
        using var s = Menu((PrefKeys.Levellock, "2"));
        s.Click($"{Cards}/Story");
        s.Step("a locked entry ignores the click", () =>
        {
            // With progress 2, entry 3 is the first locked one.
            s.Click($"{Story}/Level3");
            Assert.False(Went(s, SceneNames.MainMenu));
        });
        s.Step("entry 2 (story level 37) is played", () =>
        {
            s.Click($"{Story}/Level2");
            // Entry 2 stands for level 35 + 2, so a stored 2 here would mean that the list
            // position was saved by mistake.
            Assert.Equal(37, s.Prefs.GetInt(PrefKeys.MyCurrentLevel_First));
            Assert.True(Went(s, SceneNames.MainMenu));
        });
    }

    [Fact]
    public void A_sniper_mission_shows_the_loading_panel_and_opens_the_sniper_scene_five_seconds_later()
    {
        using var s = Menu((PrefKeys.Levellock, "46"));
        var analytics = new RecordingAnalytics();
        s.World.AddService<IAnalyticsEvents>(analytics);
        s.Click($"{Cards}/Sniper");
        Assert.Equal(4, s.Prefs.GetInt(PrefKeys.MyMode));
        Assert.True(s.IsActive("Canvas/LevelPage/SniperList"));
        s.Click("Canvas/LevelPage/SniperList/Mission2");
        Assert.Equal(2, s.Prefs.GetInt(PrefKeys.sniperlevel));
        // The 4 is the stored mode. Unlike story levels, the mission number goes into the
        // preference and the event unchanged.
        Assert.Equal(["Selected_Mode_4_Level_2"], analytics.Events);
        Assert.True(s.IsActive("Canvas/Loading"));
        // The two advances put the checks at about 4.8 and 5.1 seconds, on either side of the
        // five-second delay.
        s.Advance(4.8f);
        Assert.DoesNotContain(s.Log, l => l.Contains("'snipermode' has no content yet"));
        s.Advance(0.3f);
        Assert.Contains(s.Log, l => l.Contains("'snipermode' has no content yet"));
        Assert.False(s.IsActive("Canvas/Loading"), "the not-built-yet notice takes the loading panel down");
        s.NoErrors();
    }

    [Fact]
    public void The_shooting_mode_opens_the_prisoner_roster_after_five_seconds()
    {
        // No story progress is seeded, so the card depends on its own key to be clickable.
        using var s = Menu((PrefKeys.shootingunlock, "1"));
        s.Click($"{Cards}/Shooting");
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.MyMode));
        Assert.True(s.IsActive("Canvas/Loading"));
        Assert.True(s.IsActive("Canvas/ModePage"), "the mode page stays under the loading panel");
        s.Advance(4.9f);
        Assert.False(Went(s, SceneNames.PlayerSelectionPrison));
        s.Advance(0.2f);
        // Went accepts a loaded scene as well as a refused one, so the test holds whether or not
        // the target has content.
        Assert.True(Went(s, SceneNames.PlayerSelectionPrison));
    }

    [Fact]
    public void Escape_walks_back_from_the_level_page_to_the_modes_and_then_to_the_title()
    {
        using var s = Menu();
        s.Click($"{Cards}/Story");
        s.Tap(Key.Escape);
        Assert.True(s.IsActive("Canvas/ModePage"));
        Assert.False(s.IsActive("Canvas/LevelPage"));
        s.Tap(Key.Escape);
        // Compares the scene name instead of using Went: the title must really be loaded, and a
        // refusal in the log would not do.
        Assert.Equal(SceneNames.Start, s.Scene);
    }

    [Fact]
    public void The_story_list_scrolls_by_rows_and_opens_on_the_next_level()
    {
        using var s = Menu((PrefKeys.Levellock, "40"));
        s.Click($"{Cards}/Story");
        var list = s.Get<ScrollList>("Canvas/LevelPage/StoryList/Viewport");
        s.Step("the row of entry 40 is in view", () =>
        {
            Assert.True(s.IsActive($"{Story}/Level40"));
            // Entry 40 lies so near the end that bringing its row into view puts the list at its
            // last scroll position.
            Assert.Equal(list.MaxFirstRow, list.FirstRow);
            Assert.False(s.IsActive($"{Story}/Level0"));
        });
        s.Step("scrolling to the top shows entry 0 and hides the last row", () =>
        {
            // A negative row is clamped to 0.
            list.ScrollTo(-3);
            Assert.Equal(0, list.FirstRow);
            Assert.True(s.IsActive($"{Story}/Level0"));
            Assert.False(s.IsActive($"{Story}/Level46"));
        });
        s.Step("the coin balance is rewritten every frame", () =>
        {
            // The balance is changed behind the menu's back. Both labels must follow within a
            // frame, even the one on the mode page, which is hidden while the level page is open.
            s.Prefs.SetInt(PrefKeys.Money, 1234);
            s.Frames(1);
            Assert.Equal("1234", s.Get<Text>("Canvas/LevelPage/TopBar/CoinBalance/Amount").text);
            Assert.Equal("1234", s.Get<Text>("Canvas/ModePage/TopBar/CoinBalance/Amount").text);
        });
    }
}
