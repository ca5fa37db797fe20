/*
 * Exercises the scene in which a prisoner is viewed, bought and taken into a mission. Tests act
 * through clicks, keys or the VehicleSelectionPrison on the Logic object, and then read
 * preferences and active objects. Browsing changes the figure on show, while picking a roster
 * entry also stores the choice and sends a marker sliding towards that entry. Ownership is kept
 * apart from the choice, under one VehiclePrison key for each prisoner. Lock, price and marker
 * follow a selection over later frames, so most checks need some frames to pass first.
 */
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class PrisonerRosterTests
{
    private static Scenario Roster(params (string, string)[] prefs)
    {
        var s = Scenario.Start(SceneNames.PlayerSelectionPrison, overrides: prefs);
        s.Frames(1);
        return s;
    }

    private static VehicleSelectionPrison Logic(Scenario s) => s.Get<VehicleSelectionPrison>("Logic");

    [Fact]
    public void A_fresh_install_owns_the_first_prisoner_and_shows_the_others_locked_with_their_price()
    {
        using var s = Roster();
        var r = Logic(s);
        s.Step("the first prisoner is owned and playable", () =>
        {
            // The test seeds no ownership, so the scene has to grant the first prisoner itself.
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.VehiclePrison(0)));
            Assert.True(s.IsActive("Canvas/Actions/Play"));
            Assert.False(s.IsActive("Canvas/Lock"));
            Assert.NotNull(r.Players);
            Assert.True(r.Players!.Transform.GetChild(0).GameObject.ActiveSelf);
        });
        for (int i = 1; i < 4; i++)
        {
            // The lambda captures this copy, which keeps its value while the loop variable moves
            // on.
            int index = i;
            s.Step($"prisoner {i} shows lock, buy button and price", () =>
            {
                // Moves on from the prisoner of the previous pass, so the passes depend on one
                // another and on their order.
                r.NextVehicle();
                s.Frames(2);
                Assert.True(s.IsActive("Canvas/Lock"));
                Assert.True(s.IsActive("Canvas/Actions/Buy"));
                Assert.False(s.IsActive("Canvas/Actions/Play"));
                Assert.Equal("$" + r.vehiclesPrice[index], s.Get<Text>("Canvas/Actions/Buy/Price/Amount").text);
                for (int c = 0; c < 4; c++)
                {
                    // Exactly one figure and one specification sheet may be active, namely those
                    // of the shown index.
                    Assert.Equal(c == index, r.Players!.Transform.GetChild(c).GameObject.ActiveSelf);
                    Assert.Equal(c == index, r.Specifications[c].ActiveSelf);
                }
            });
        }
        s.Step("the arrows stop at the ends and store no choice", () =>
        {
            // The loop above ended on prisoner 3, so this press tries to go past the end. Five
            // presses to the left are two more than the way back to 0 needs.
            s.Tap(Key.Right);
            Assert.Equal(3, r.vehicleindex);
            for (int k = 0; k < 5; k++) s.Tap(Key.Left);
            Assert.Equal(0, r.vehicleindex);
            Assert.Equal(0, s.Prefs.GetInt(PrefKeys.MyPlayerPrison));
        });
        s.NoErrors();
    }

    [Fact]
    public void The_four_prisoners_wear_four_different_outfits()
    {
        using var s = Roster();
        var players = Logic(s).Players!;
        // Each element selects a prisoner and runs a frame, and LINQ queries are lazy. ToList runs
        // this once; otherwise both Distinct and Join below would repeat it.
        var looks = Enumerable.Range(0, 4).Select(i =>
        {
            // A prisoner is dressed when first shown.
            Logic(s).SelectPrison(i);
            s.Frames(1);
            var rig = players.Transform.GetChild(i).GameObject.GetComponent<Velmora.Game.Combat.HumanoidRig>()!;
            return (rig.shirt[0].material!.Color, rig.trousers[0].material!.Color);
        }).ToList();
        // Shirt and trousers count as a pair, so two prisoners may share one of the colours.
        // Assert.True is used for its message, which lists all the pairs on failure.
        Assert.True(4 == looks.Distinct().Count(), string.Join(" | ", looks));
    }

    [Fact]
    public void Selecting_the_third_prisoner_stores_it_at_once_and_slides_the_marker_to_minus_195()
    {
        using var s = Roster();
        var r = Logic(s);
        var marker = r.rect!;
        Assert.Equal(0f, MarkerSlide.Height(marker));
        s.Click("Canvas/Roster/Entry2");
        Assert.Equal(2, s.Prefs.GetInt(PrefKeys.MyPlayerPrison));
        Assert.True(s.IsActive("Canvas/Plate2"));
        Assert.False(s.IsActive("Canvas/Plate0"));
        var seen = new List<float>();
        for (int f = 0; f < 120; f++)
        {
            s.Frames(1);
            float h = MarkerSlide.Height(marker);
            // Repeated heights are dropped, so the list holds the movement alone and not how long
            // the marker rested at either end.
            if (seen.Count == 0 || seen[^1] != h) seen.Add(h);
        }
        Assert.Equal(-195f, seen[^1]);
        Assert.All(seen, h => Assert.Equal(0f, h % 5f));
        // Pairs each height with the one after it. The way from 0 to -195 takes 39 steps of 5, and
        // a jump or a turn back would break the rule.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First - p.Second == 5f), "one step of 5 at a time: " + string.Join(",", seen));
        s.Step("back up to the first entry", () =>
        {
            r.SelectPrison(0);
            s.Advance(1.5f);
            Assert.Equal(0f, MarkerSlide.Height(marker));
        });
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_with_exactly_the_price_leaves_nothing_and_unlocks_on_the_next_frame(int spare, bool bought)
    {
        using var s = Roster();
        var r = Logic(s);
        // The balance is the price plus spare: 0 is exactly enough and -1 is one coin short.
        s.Prefs.SetInt(PrefKeys.Money, r.vehiclesPrice[1] + spare);
        r.SelectPrison(1);
        s.Frames(2);
        Assert.True(r.isLocked);
        s.Click("Canvas/Actions/Buy/Coins");
        // A refused purchase must not touch the money, so the price less one coin is still there.
        Assert.Equal(bought ? 0 : r.vehiclesPrice[1] - 1, s.Prefs.GetInt(PrefKeys.Money));
        Assert.Equal(bought ? 1 : 0, s.Prefs.GetInt(PrefKeys.VehiclePrison(1)));
        Assert.Equal(!bought, r.isLocked);
        Assert.Equal(bought, s.IsActive("Canvas/Purchased"));
        Assert.Equal(!bought, s.IsActive("Canvas/NotEnough"));
        // The figures are hidden while the notice about missing money is open, but stay visible
        // after a purchase.
        Assert.Equal(bought, r.Players!.ActiveSelf);
        s.NoErrors();
    }

    [Fact]
    public void A_free_prisoner_without_an_ad_service_grants_nothing_and_keeps_the_figures()
    {
        using var s = Roster();
        var r = Logic(s);
        r.SelectPrison(3);
        s.Frames(2);
        // The figures are switched off first, so finding them active at the end proves that the
        // click brought them back.
        r.playersoff();
        s.Click("Canvas/Actions/Buy/Free");
        s.Frames(2);
        Assert.True(r.Players!.ActiveSelf);
        Assert.Equal(0, s.Prefs.GetInt(PrefKeys.VehiclePrison(3)));
    }

    [Fact]
    public void A_watched_video_gives_the_shown_prisoner()
    {
        using var s = Roster();
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        var r = Logic(s);
        // The scene takes its ad service from this field, so it must be set before the free button
        // is clicked.
        r.mediation = ads;
        r.SelectPrison(3);
        s.Frames(2);
        ads.RewardedLoaded = true;
        s.Click("Canvas/Actions/Buy/Free");
        ads.EarnReward();
        s.Advance(0.6f);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.VehiclePrison(3)));
        Assert.True(s.IsActive("Canvas/RewardPanel"));
    }

    /// <summary>
    /// Modes 1 and 4 have mission scenes of their own; the other four tested modes share Night.
    /// </summary>
    [Theory]
    [InlineData(1, SceneNames.DirUdozid)]
    [InlineData(4, SceneNames.snipermode)]
    [InlineData(0, SceneNames.Night)]
    [InlineData(2, SceneNames.Night)]
    [InlineData(3, SceneNames.Night)]
    [InlineData(5, SceneNames.Night)]
    public void Play_goes_to_the_mission_scene_of_the_stored_mode_a_second_later(int mode, string scene)
    {
        using var s = Roster((PrefKeys.MyMode, mode.ToString()));
        s.Tap(Key.Enter);
        Assert.True(s.IsActive("Canvas/Loading"));
        // The figure must be gone as soon as the loading panel is up.
        Assert.False(Logic(s).Players!.Transform.GetChild(0).GameObject.ActiveSelf);
        // The checks fall at about 0.9 and 1.1 seconds, on either side of the one-second delay.
        s.Advance(0.9f);
        Assert.False(ModeMenuTests.Went(s, scene));
        s.Advance(0.2f);
        Assert.True(ModeMenuTests.Went(s, scene));
    }

    [Fact]
    public void The_roster_reopens_on_the_prisoner_shown_last_in_this_run()
    {
        using var s = Roster();
        Logic(s).SelectPrison(2);
        s.Frames(1);
        s.Tap(Key.Escape);
        Assert.Equal(SceneNames.Main_Menu, s.Scene);
        // The scene is loaded again in the same world, because the test is about state that lasts
        // within one run.
        s.World.Scenes.LoadScene(SceneNames.PlayerSelectionPrison);
        s.Frames(2);
        // Fetched again, since the reload brings a new logic object.
        var r = Logic(s);
        Assert.Equal(2, r.activeObjectIdx);
        Assert.True(r.Players!.Transform.GetChild(2).GameObject.ActiveSelf);
        // Two frames are far too few to slide 195 down at 5 a step, so the marker has to be placed
        // there on opening.
        Assert.Equal(-195f, MarkerSlide.Height(r.rect!));
    }
}
