/*
 * Drives the intro scene from a chosen car to the title and checks what is on screen on the way.
 * Each test seeds a preference store through the shared helper, starts the scene with it and then
 * advances simulated frames or seconds. The steps of the long test depend on each other: each
 * continues from the time and scene state the previous one left, so changing one wait shifts all
 * later checks.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Content;

public class IntroSceneTests
{
    /// <summary>
    /// The selection goes into the store before the scene starts, so the scene already finds it
    /// while it sets itself up.
    /// </summary>
    private static Scenario Intro(int selected)
    {
        var prefs = new MemoryPrefStore();
        prefs.SetInt(PrefKeys.selectedvehicle, selected);
        return Scenario.Start(SceneNames.Night1, prefs);
    }

    /// <summary>
    /// In range the index picks the car itself; 17 lies beyond the catalog and must show car 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(17, 0)]
    public void Both_car_shots_show_only_the_chosen_car(int selected, int shown)
    {
        using var s = Intro(selected);
        s.Frames(2);
        foreach (var group in new[] { "/Shot1Cars", "/Shot2Rig" })
        {
            var cars = s.Object(group).Transform.Children.Select(c => c.GameObject).ToList();
            Assert.Equal(CarCatalog.Cars.Select(c => c.Template.Split('/')[1]), cars.Select(c => c.Name));
            // Pairs each car with its index and keeps the indexes of the active ones. Comparing
            // with a one-element list fails both when no car shows and when two do.
            Assert.Equal([shown], cars.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i));
        }
        s.NoErrors();
    }

    [Fact]
    public void The_intro_plays_its_shots_boards_and_drives_the_car_away_then_returns_to_the_title()
    {
        using var s = Intro(3);
        var prisoner = s.Get<HumanoidRig>("/Prisoner");
        var rig = s.Object("/Shot2Rig");
        var car = s.Object("/Shot2Rig/Suv").GetComponent<CarRig>()!;
        var start = rig.Transform.Position;
        bool walked = false, doorOpened = false, boarded = false;

        s.Step("he walks out through the gate", () =>
        {
            for (int i = 0; i < 60 * 7; i++)
            {
                s.Frames(1);
                // Sampled every frame and OR-ed, because the walk may already be over when the
                // seven seconds end.
                walked |= prisoner.ShownState == "Walk";
            }
            Assert.True(walked, "the prisoner walks");
            Assert.True(prisoner.Transform.Position.Z < 0f, $"he is outside the wall at {prisoner.Transform.Position}");
            Assert.True(s.Object("/Set/Gate").Transform.Position.X > 2.5f, "the gate slid open");
        });
        s.Step("the car waits under the lamp", () =>
        {
            s.Advance(1f);
            Assert.False(s.IsActive("/Prisoner"));
            Assert.True(s.IsActive("/Shot1Cars/Suv"));
            Assert.True(s.Object("/Shot1Cars/Suv").GetComponent<CarRig>()!.headLights!.ActiveInHierarchy, "head lamps on");
        });
        s.Step("he gets in and the car drives off", () =>
        {
            s.Advance(4.5f);
            Assert.True(s.IsActive("/Shot2Rig/Suv"));
            Assert.False(s.IsActive("/Shot1Cars"));
            for (int i = 0; i < 60 * 10 && s.Scene == SceneNames.Night1; i++)
            {
                s.Frames(1);
                // The step may have loaded the title, so the loop leaves before looking up objects
                // of the intro scene.
                if (s.Scene != SceneNames.Night1) break;
                doorOpened |= car.DoorOpenAmount(0) > 0.9f;
                // Needs the door to have been open earlier; otherwise a door still shut at the
                // start could count as shut behind him.
                boarded |= doorOpened && !s.Object("/Prisoner2").ActiveSelf && car.DoorOpenAmount(0) == 0f;
                if (i == 60 * 9) Assert.True(Vector3.Distance(rig.Transform.Position, start) > 15f, $"the car only got to {rig.Transform.Position}");
            }
            Assert.True(doorOpened, "the driver's door opened");
            Assert.True(boarded, "he was gone inside and the door shut");
        });
        s.Step("the intro hands over to the title", () =>
        {
            s.Advance(1.5f);
            Assert.Equal(SceneNames.Start, s.Scene);
            Assert.Equal(1, s.Prefs.GetInt(PrefKeys.gameloadfirsttime));
        });
        s.NoErrors();
    }

    [Fact]
    public void Escape_skips_the_intro()
    {
        using var s = Intro(1);
        s.Advance(2f);
        s.Tap(Key.Escape);
        s.Frames(2);
        Assert.Equal(SceneNames.Start, s.Scene);
    }
}
