/*
 * Plays the front end in one run, from the title through mode menu, garage and roster to the
 * request for the story scene. The steps depend on each other: coins, the chosen level, the car
 * and the prisoner are carried between scenes in the preferences, so a step that fails to store
 * its choice breaks a later one. Frames are run after a scene change before the new scene is used.
 */
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Game.Frontend;
using Velmora.Game.State;
using Velmora.Kits.Widgets;

namespace Velmora.Game.Tests.Flow;

public class FrontEndJourneyTests
{
    [Fact]
    public void Title_to_mission_a_player_buys_a_car_recolours_it_opens_its_doors_buys_a_prisoner_and_plays()
    {
        using var s = Scenario.Start(SceneNames.Start, overrides: ModeMenuTests.Claimed((PrefKeys.Money, "60000"), (PrefKeys.Levellock, "10")));
        s.Frames(2);
        s.Step("title: play opens the mode menu", () =>
        {
            s.Click("Canvas/Menu/Play");
            s.Frames(1);
            Assert.Equal(SceneNames.Main_Menu, s.Scene);
        });
        s.Step("mode menu: story, then the sixth mission (story level 40)", () =>
        {
            s.Frames(1);
            s.Tap(Key.Enter);
            Assert.True(s.IsActive("Canvas/LevelPage/StoryList"));
            // The list counts from zero, so Level5 is the sixth mission, and choosing it stores
            // story level 40.
            s.Click("Canvas/LevelPage/StoryList/Viewport/Content/Level5");
            s.Frames(1);
            Assert.Equal(40, s.Prefs.GetInt(PrefKeys.MyCurrentLevel_First));
            Assert.Equal(SceneNames.MainMenu, s.Scene);
        });
        s.Step("garage: step to the pickup and buy it for 20000", () =>
        {
            s.Frames(1);
            // Two steps lead from car 0 to car 2. Its price takes the 60000 coins down to 40000,
            // the sum the prisoner is paid from later.
            s.Tap(Key.Right);
            s.Tap(Key.Right);
            s.Click("Canvas/Bottom/Buy/BuyButton/Coins");
            Assert.Equal(40000, s.Prefs.GetInt(PrefKeys.Money));
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.Vehicle(2)));
        });
        s.Step("garage: recolour it and open its doors", () =>
        {
            var g = s.Get<carselection>("ShowroomCamera");
            s.Click("Canvas/Bottom/Paint/Tabs/Body");
            s.Get<ColorPicker>("Canvas/Bottom/Paint/Picker").SetHue(0.75f);
            s.Frames(1);
            Assert.Equal(s.Get<ColorPicker>("Canvas/Bottom/Paint/Picker").color, g.vehicleSetting[2].bodyMat!.Color);
            s.Click("Canvas/Bottom/Tools/Doors");
            s.Advance(1f);
            // For a turn about the vertical axis, Y is the sine of half the angle, so 0.3 means
            // about 35 degrees. The door need not have finished its swing.
            Assert.True(s.Object("Showroom/Turntable/Car2/Doors/DoorL").Transform.LocalRotation.Y > 0.3f);
        });
        s.Step("garage: continue stores the car and opens the roster", () =>
        {
            s.Tap(Key.Enter);
            s.Frames(1);
            Assert.Equal(2, s.Prefs.GetInt(PrefKeys.selectedvehicle));
            Assert.Equal(SceneNames.PlayerSelectionPrison, s.Scene);
        });
        s.Step("roster: choose and buy the second prisoner", () =>
        {
            s.Frames(1);
            s.Click("Canvas/Roster/Entry1");
            s.Frames(2);
            s.Click("Canvas/Actions/Buy/Coins");
            s.Frames(2);
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.VehiclePrison(1)));
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.MyPlayerPrison));
            // The price is read from the roster's own table, so a new price there does not break
            // the test as long as 40000 coins cover it.
            Assert.Equal(40000 - s.Get<VehicleSelectionPrison>("Logic").vehiclesPrice[1], s.Prefs.GetInt(PrefKeys.Money));
        });
        s.Step("roster: play asks for the story scene a second later, with level, car and prisoner stored", () =>
        {
            s.Tap(Key.Enter);
            s.Advance(1.1f);
            Assert.True(ModeMenuTests.Went(s, SceneNames.Night));
            // The three choices were made in three different scenes, so they are checked together
            // at the end to show that no later scene overwrote them.
            Assert.Equal((40, 2, 1), (s.Prefs.GetInt(PrefKeys.MyCurrentLevel_First), s.Prefs.GetInt(PrefKeys.selectedvehicle), s.Prefs.GetInt(PrefKeys.MyPlayerPrison)));
        });
        s.NoErrors();
    }
}
