/*
 * Exercises the car showroom: stepping through five cars, buying with coins or a video, painting,
 * doors and lamps, and the orbiting camera with its close-up view. Garage starts the scene with
 * chosen preferences and Logic fetches the carselection component that holds the current car and
 * the orbit speed. Tests act through clicks and keys or call NextVehicle directly, then compare
 * the preferences, the active objects and the component's state. Motions and delayed changes need
 * simulated time, so those steps advance the clock before they check.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;
using Velmora.Kits.Widgets;

namespace Velmora.Game.Tests.Flow;

public class GarageTests
{
    private const string Bottom = "Canvas/Bottom";

    private static Scenario Garage(params (string, string)[] prefs)
    {
        var s = Scenario.Start(SceneNames.MainMenu, overrides: prefs);
        s.Frames(1);
        return s;
    }

    private static carselection Logic(Scenario s) => s.Get<carselection>("ShowroomCamera");

    [Fact]
    public void Opening_the_garage_owns_the_first_car_and_shows_it_with_its_lamps_on()
    {
        using var s = Garage();
        var g = Logic(s);
        Assert.Equal(1, s.Prefs.GetInt(PrefKeys.Vehicle(0)));
        // The text can be read while its price box is hidden, as it is for an owned car, so this
        // checks the value and not what the player sees.
        Assert.Equal("0$", s.Get<Text>($"{Bottom}/Buy/Price/Amount").text);
        Assert.Equal(5, g.Count);
        Assert.True(s.IsActive("Showroom/Turntable/Car0"));
        for (int i = 1; i < 5; i++) Assert.False(s.IsActive($"Showroom/Turntable/Car{i}"));
        Assert.True(s.IsActive($"{Bottom}/Continue"));
        Assert.False(s.IsActive($"{Bottom}/Buy/BuyButton"));
        Assert.Equal(1, g.LightsMode);
        Assert.True(s.IsActive("Showroom/Turntable/Car0/Lights"));
        Assert.Equal("SEDAN", s.Get<Text>("Canvas/Top/CarName").text);
        // This is the top bar's resting place, to which it must return after the close-up.
        Assert.Equal(new Vector2(0, 32), s.Get<RectTransform>("Canvas/Top").anchoredPosition);
        s.NoErrors();
    }

    [Fact]
    public void Stepping_wraps_both_ways_and_shows_price_or_continue()
    {
        using var s = Garage();
        var g = Logic(s);
        s.Step("back from the first car shows the last, priced", () =>
        {
            // With five cars, one step back from index 0 gives index 4, and one step on from 4
            // gives 0 again.
            s.Tap(Key.Left);
            Assert.Equal(4, g.currentVehicleNumber);
            Assert.True(s.IsActive("Showroom/Turntable/Car4"));
            Assert.False(s.IsActive("Showroom/Turntable/Car0"));
            Assert.Equal("40000$", s.Get<Text>($"{Bottom}/Buy/Price/Amount").text);
            Assert.True(s.IsActive($"{Bottom}/Buy/BuyButton"));
            Assert.False(s.IsActive($"{Bottom}/Continue"));
        });
        s.Step("on from the last shows the first again, owned", () =>
        {
            s.Tap(Key.Right);
            Assert.Equal(0, g.currentVehicleNumber);
            Assert.False(s.IsActive($"{Bottom}/Buy/Price"));
            Assert.True(s.IsActive($"{Bottom}/Continue"));
        });
    }

    /// <summary>
    /// The two rows sit on either side of the price of 30000: the exact sum buys the car and leaves
    /// 0, while one coin less buys nothing and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(30000, 0, true)]
    [InlineData(29999, 29999, false)]
    public void Buying_the_fourth_car_needs_its_exact_price(int coins, int left, bool bought)
    {
        using var s = Garage((PrefKeys.Money, coins.ToString()));
        var g = Logic(s);
        for (int i = 0; i < 3; i++) g.NextVehicle();
        s.Frames(1);
        s.Click($"{Bottom}/Buy/BuyButton/Coins");
        Assert.Equal(left, s.Prefs.GetInt(PrefKeys.Money));
        // Three steps lead to index 3, but the stored name counts from one, so the fourth car is
        // "Vehicle4".
        Assert.Equal(bought ? 1 : 0, s.Prefs.GetInt("Vehicle4"));
        Assert.Equal(bought, s.IsActive("Canvas/Purchased"));
        Assert.Equal(!bought, s.IsActive("Canvas/NotEnough"));
        Assert.Equal(bought, s.IsActive($"{Bottom}/Continue"));
        Assert.Equal(left.ToString(), s.Get<Text>("Canvas/Top/CoinBalance/Amount").text);
        s.NoErrors();
    }

    [Fact]
    public void A_watched_video_gives_the_shown_car()
    {
        using var s = Garage();
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        var g = Logic(s);
        // The fake service is handed to the garage by hand, and its video is marked as loaded
        // before the click, since the service is what reports whether one is ready.
        g.mediation = ads;
        g.NextVehicle();
        g.NextVehicle();
        ads.RewardedLoaded = true;
        s.Click($"{Bottom}/Buy/BuyButton/Free");
        ads.EarnReward();
        s.Advance(0.6f);
        Assert.Equal(1, s.Prefs.GetInt("Vehicle3"));
        Assert.True(s.IsActive("Canvas/RewardPanel"));
        Assert.True(s.IsActive($"{Bottom}/Continue"));
        // This proves that a load was requested at some point, not that it came after the video
        // was shown.
        Assert.Contains("LoadRewardedVideo", ads.Calls);
    }

    [Fact]
    public void Continue_stores_the_car_and_opens_the_roster_and_back_returns_to_the_menu()
    {
        // The third car is owned from the start, so stepping to it offers Continue and Enter can
        // store index 2 without a purchase.
        using (var s = Garage((PrefKeys.Vehicle(2), "1")))
        {
            Logic(s).NextVehicle();
            Logic(s).NextVehicle();
            s.Frames(1);
            s.Tap(Key.Enter);
            Assert.Equal(2, s.Prefs.GetInt(PrefKeys.selectedvehicle));
            Assert.True(ModeMenuTests.Went(s, SceneNames.PlayerSelectionPrison));
        }
        // A second scenario is needed because the first has already left the garage for the
        // roster.
        using (var s = Garage())
        {
            s.Tap(Key.Escape);
            Assert.Equal(SceneNames.Main_Menu, s.Scene);
        }
    }

    [Fact]
    public void Doors_swing_open_and_shut_and_lamps_switch()
    {
        using var s = Garage();
        var left = s.Object("Showroom/Turntable/Car0/Doors/DoorL").Transform;
        var right = s.Object("Showroom/Turntable/Car0/Doors/DoorR").Transform;
        s.Step("open", () =>
        {
            s.Click($"{Bottom}/Tools/Doors");
            s.Advance(2f);
            var want = MathUtil.Euler(new Vector3(0, 62, 0));
            // The dot product of two unit rotations is the cosine of half the angle between them,
            // so 0.999 allows about 5 degrees of error. The right door mirrors the left and is
            // compared with the inverse turn.
            Assert.True(Quaternion.Dot(left.LocalRotation, want) > 0.999f);
            Assert.True(Quaternion.Dot(right.LocalRotation, Quaternion.Inverse(want)) > 0.999f);
        });
        s.Step("shut", () =>
        {
            s.Click($"{Bottom}/Tools/Doors");
            s.Advance(2f);
            // A rotation and its negative describe the same pose but give dot products of opposite
            // sign, hence the absolute value.
            Assert.True(Math.Abs(Quaternion.Dot(left.LocalRotation, Quaternion.Identity)) > 0.999f);
        });
        s.Step("lamps off", () =>
        {
            s.Click($"{Bottom}/Tools/Lights");
            Assert.False(s.IsActive("Showroom/Turntable/Car0/Lights"));
        });
    }

    [Fact]
    public void The_colour_tabs_recolour_body_or_wheels_of_the_shown_car_only_when_picked()
    {
        using var s = Garage();
        var g = Logic(s);
        var picker = s.Get<ColorPicker>($"{Bottom}/Paint/Picker");
        var body = g.vehicleSetting[0].bodyMat!;
        var rim = g.vehicleSetting[0].ringMat!;
        var paint = body.Color;
        var rimColour = rim.Color;
        s.Step("opening changes no paint", () =>
        {
            // The picker has a colour of its own from the start. Running a few frames shows that
            // it is not painted onto the car before a colour is picked.
            s.Frames(3);
            Assert.True(Close(paint, body.Color));
        });
        s.Step("the picker recolours the body on the body tab", () =>
        {
            picker.SetHue(0.33f);
            s.Frames(1);
            Assert.True(Close(picker.color, body.Color));
            Assert.True(Close(rimColour, rim.Color));
        });
        s.Step("on the wheel tab it recolours the rims instead", () =>
        {
            s.Click($"{Bottom}/Paint/Tabs/Wheels");
            Assert.False(s.IsActive($"{Bottom}/Paint/Tabs/Body/Marker"));
            // Full saturation and value make the hue visible; on a grey, white or black colour a
            // change of hue would alter nothing.
            picker.SetSaturationValue(1f, 1f);
            picker.SetHue(0.66f);
            s.Frames(1);
            Assert.True(Close(picker.color, rim.Color));
            // The body keeps the colour given on its own tab, so it must now differ from the
            // picker.
            Assert.False(Close(picker.color, body.Color));
        });
        // If a tab stayed selected after the step, the picker's present colour could be painted
        // onto the next car in the frames that follow.
        s.Step("stepping on leaves both tabs off, so the next car keeps its paint", () =>
        {
            var next = g.vehicleSetting[1].bodyMat!;
            var before = next.Color;
            g.NextVehicle();
            s.Frames(2);
            Assert.True(Close(before, next.Color));
        });
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and accepts less than 0.02 in total, which
    /// absorbs rounding in colour conversion. Alpha is not compared.
    /// </summary>
    private static bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;

    [Fact]
    public void The_camera_turns_by_itself_follows_a_drag_and_eases_to_a_stop_in_the_close_up()
    {
        using var s = Garage();
        var g = Logic(s);
        var rig = s.Object("ShowroomCamera").Transform;
        s.Step("idle: the orbit speeds up towards its slow turn", () =>
        {
            s.Advance(1f);
            // The speed must have reached 5 × 0.02 = 0.1 within one second, compared to three
            // decimals.
            Assert.Equal(5f * 0.02f, g.x, 3);
        });
        s.Step("close-up: the panels slide away and the picker is off", () =>
        {
            s.Click($"{Bottom}/Tools/CloseUp");
            Assert.False(g.carshowbool);
            Assert.False(s.Get<ColorPicker>($"{Bottom}/Paint/Picker").Enabled);
            s.Advance(1f);
            Assert.Equal("topaway", s.Get<StateMotion>("Canvas/Top").ShownState);
            // The bar has moved from its resting height of 32 to -200, so the second allowed above
            // is enough for the whole slide.
            Assert.Equal(-200f, s.Get<RectTransform>("Canvas/Top").anchoredPosition.Y, 1);
            Assert.True(s.IsActive("Canvas/CloseUp"));
        });
        s.Step("without a drag the orbit eases to a stop", () =>
        {
            s.Advance(2f);
            Assert.True(MathF.Abs(g.x) < 1e-3f, $"x = {g.x}");
            var before = rig.Position;
            // A speed near zero is not enough by itself, so the camera's position is also compared
            // over five more frames.
            s.Frames(5);
            Assert.True(Vector3.Distance(before, rig.Position) < 1e-3f);
        });
        s.Step("a drag turns the camera the way the mouse moves", () =>
        {
            // The pointer is placed a frame before the button goes down, so the press starts at
            // that point. Button and mouse movement then arrive in the same frame to count as a
            // drag.
            s.World.Input.SetPointer(new Vector2(640, 300));
            s.Frames(1);
            s.World.Input.SetButton(0, true);
            s.World.Input.AddMouseDelta(new Vector2(40, 0));
            s.Frames(1);
            Assert.True(g.x > 0, $"x = {g.x}");
            // The button is released within the step; otherwise the drag would still be held when
            // the next step presses Esc.
            s.World.Input.SetButton(0, false);
            s.Frames(1);
        });
        s.Step("back returns to the garage view; the picker comes back a second later", () =>
        {
            // In the close-up Esc leaves just that view and the scene stays loaded, whereas in the
            // normal garage view it returns to the mode menu.
            s.Tap(Key.Escape);
            Assert.True(g.carshowbool);
            Assert.Equal(SceneNames.MainMenu, s.Scene);
            // The two advances bracket the one-second delay: the picker is still off at 0.9
            // seconds and on by 1.1.
            s.Advance(0.9f);
            Assert.False(s.Get<ColorPicker>($"{Bottom}/Paint/Picker").Enabled);
            s.Advance(0.2f);
            Assert.True(s.Get<ColorPicker>($"{Bottom}/Paint/Picker").Enabled);
            s.Advance(1f);
            Assert.Equal(32f, s.Get<RectTransform>("Canvas/Top").anchoredPosition.Y, 1);
        });
        s.NoErrors();
    }
}
