/*
 * Drives the UI through simulated pointer and key input and checks which button reacts. Screen
 * owns a world with one canvas; its Button method adds a widget that appends its name to Clicks,
 * so the order of names there shows who was activated and when. ClickAt and Press each run a down
 * frame and an up frame. Most tests build their widgets, step once so layout is done, send input
 * and compare Clicks; the others read rectangles, errors or the draw list.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Tests.Core;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UiRoutingTests
{
    private sealed class Screen
    {
        public readonly World World = TestWorld.Create();
        public readonly GameObject Canvas;
        public readonly List<string> Clicks = new();

        public Screen()
        {
            Canvas = World.CreateObject("Canvas");
            Canvas.AddComponent<Canvas>();
        }

        /// <summary>
        /// Siblings created later lie on top, so the order of calls matters in tests with
        /// overlapping widgets. The listener that records the name is attached first, ahead of any
        /// the test adds.
        /// </summary>
        public Button Button(string name, Vector2 pos, Vector2 size, GameObject? parent = null, Key shortcut = Key.None)
        {
            var go = World.CreateObject(name, (parent ?? Canvas).Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.anchoredPosition = pos;
            rt.sizeDelta = size;
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.shortcut = shortcut;
            b.onClick.AddListener(() => Clicks.Add(name));
            return b;
        }

        /// <summary>
        /// Press and release need a frame each; setting both before one step would leave only the
        /// released state to be seen.
        /// </summary>
        public void ClickAt(Vector2 screen)
        {
            World.Input.SetPointer(screen);
            World.Input.SetButton(0, true);
            World.Step(TestWorld.Frame);
            World.Input.SetButton(0, false);
            World.Step(TestWorld.Frame);
        }

        public void Press(Key key)
        {
            World.Input.SetKey(key, true);
            World.Step(TestWorld.Frame);
            World.Input.SetKey(key, false);
            World.Step(TestWorld.Frame);
        }
    }

    /// <summary>
    /// Middle of the 1280 x 720 reference screen, where a widget with a zero anchored position is
    /// centred.
    /// </summary>
    private static readonly Vector2 Center = new(640, 360);

    [Fact]
    public void Topmost_widget_gets_the_click_and_a_covered_one_does_not()
    {
        var s = new Screen();
        s.Button("Below", Vector2.Zero, new Vector2(200, 100));
        s.Button("Above", Vector2.Zero, new Vector2(100, 50));
        s.World.Step(TestWorld.Frame);
        s.ClickAt(Center);
        // 80 to the right is outside Above, which reaches 50 from its centre, but inside Below,
        // which reaches 100.
        s.ClickAt(Center + new Vector2(80, 0));
        Assert.Equal(["Above", "Below"], s.Clicks);
    }

    [Fact]
    public void Release_outside_cancels_the_click_but_still_releases()
    {
        var s = new Screen();
        var b = s.Button("B", Vector2.Zero, new Vector2(200, 100));
        int released = 0;
        b.onRelease.AddListener(() => released++);
        s.World.Step(TestWorld.Frame);
        s.World.Input.SetPointer(Center);
        s.World.Input.SetButton(0, true);
        s.World.Step(TestWorld.Frame);
        Assert.True(b.IsPressed);
        // The button spans x 540 to 740 and y 310 to 410, so (10, 10) is well outside it. A click
        // needs the release over the button too, while onRelease fires wherever the pointer is let
        // go.
        s.World.Input.SetPointer(new Vector2(10, 10));
        s.World.Input.SetButton(0, false);
        s.World.Step(TestWorld.Frame);
        Assert.Empty(s.Clicks);
        Assert.Equal(1, released);
    }

    [Theory]
    [InlineData(false, true)]   // not interactable
    [InlineData(true, false)]   // object inactive
    public void Unavailable_buttons_ignore_clicks_and_shortcuts(bool interactable, bool active)
    {
        var s = new Screen();
        var b = s.Button("B", Vector2.Zero, new Vector2(200, 100), shortcut: Key.Enter);
        b.interactable = interactable;
        b.GameObject.SetActive(active);
        s.World.Step(TestWorld.Frame);
        // Tries the pointer and then the shortcut, as both routes must respect the same two
        // conditions.
        s.ClickAt(Center);
        s.Press(Key.Enter);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void Shortcut_goes_to_the_dialog_on_top()
    {
        var s = new Screen();
        s.Button("Exit", new Vector2(-400, 0), new Vector2(100, 50), shortcut: Key.Escape);
        var dialog = s.World.CreateObject("Dialog", s.Canvas.Transform);
        s.Button("Close", Vector2.Zero, new Vector2(100, 50), dialog, Key.Escape);
        s.World.Step(TestWorld.Frame);
        s.Press(Key.Escape);
        // Close only records its click, so the test hides the dialog itself; the second Escape
        // then falls through to Exit.
        dialog.SetActive(false);
        s.Press(Key.Escape);
        Assert.Equal(["Close", "Exit"], s.Clicks);
    }

    [Fact]
    public void Layout_scales_from_the_reference_resolution()
    {
        var s = new Screen();
        var b = s.Button("B", new Vector2(100, 0), new Vector2(200, 100));
        s.World.ScreenWidth = 2560;
        s.World.ScreenHeight = 1440;
        s.World.Step(TestWorld.Frame);
        var r = b.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // 2560 x 1440 doubles the reference size, so offset and size double too. Left is 1280 +
        // 200 - 200 = 1280, where the last 200 is half the scaled width of 400; top is 720 - 100 =
        // 620.
        Assert.Equal(new Rect(1280 + 200 - 200, 720 - 100, 400, 200), r);
    }

    [Fact]
    public void Tab_moves_focus_and_enter_activates()
    {
        var s = new Screen();
        s.Button("First", new Vector2(0, -100), new Vector2(100, 50));
        s.Button("Second", new Vector2(0, 100), new Vector2(100, 50));
        s.World.Step(TestWorld.Frame);
        // With nothing focused at the start, two Tabs end on Second.
        s.Press(Key.Tab);
        s.Press(Key.Tab);
        s.Press(Key.Enter);
        Assert.Equal(["Second"], s.Clicks);
    }

    [Fact]
    public void Enter_goes_to_the_focused_button_before_an_Enter_shortcut()
    {
        var s = new Screen();
        s.Button("Accept", new Vector2(0, -100), new Vector2(100, 50), shortcut: Key.Enter);
        s.Button("Withdraw", new Vector2(0, 100), new Vector2(100, 50));
        s.World.Step(TestWorld.Frame);
        s.Press(Key.Tab);
        s.Press(Key.Tab);
        // Accept owns Enter as a shortcut, yet only the focused Withdraw is recorded, so one key
        // press never activates both.
        s.Press(Key.Enter);
        Assert.Equal(["Withdraw"], s.Clicks);
    }

    [Fact]
    public void A_full_screen_cover_keeps_the_keyboard_from_the_screen_below()
    {
        var s = new Screen();
        s.Button("Play", new Vector2(-300, 0), new Vector2(100, 50), shortcut: Key.Enter);
        var dialog = s.World.CreateObject("Dialog", s.Canvas.Transform);
        var dim = s.World.CreateObject("Dim", dialog.Transform);
        var rt = dim.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the image over the whole area, so
        // it covers Play although Stay, a small button in the middle, does not.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        dim.AddComponent<Image>().color = new Color(0, 0, 0, 0.8f);
        s.Button("Stay", Vector2.Zero, new Vector2(100, 50), dialog, Key.Escape);
        s.World.Step(TestWorld.Frame);
        // Play's shortcut is blocked and Stay listens to Escape, so this Enter records nothing.
        // The later one activates Stay through focus, and the click at Play's position hits the
        // cover.
        s.Press(Key.Enter);
        s.Press(Key.Tab);
        s.Press(Key.Tab);
        s.Press(Key.Enter);
        s.ClickAt(Center + new Vector2(-300, 0));
        Assert.Equal(["Stay"], s.Clicks);
        dialog.SetActive(false);
        s.World.Step(TestWorld.Frame);
        // Focus was last on Stay, which is now inactive, so Enter is free to reach Play's shortcut
        // again.
        s.Press(Key.Enter);
        Assert.Equal(["Stay", "Play"], s.Clicks);
    }

    private sealed class Faulty : Component
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_frame_goes_on()
    {
        var s = new Screen();
        var b = s.Button("B", Vector2.Zero, new Vector2(200, 100));
        var faulty = s.World.CreateObject("Logic").AddComponent<Faulty>();
        // Bound by method name on a component, unlike the listener below, so both ways of
        // attaching a handler are seen to fail.
        b.onClick.Bind(faulty, nameof(Faulty.Boom));
        b.onClick.AddListener(() => throw new InvalidOperationException("listener"));
        s.World.Step(TestWorld.Frame);
        s.ClickAt(Center);
        // The recording listener was added first and still ran; the two errors below show that one
        // throwing handler does not stop the next.
        Assert.Equal(["B"], s.Clicks.Take(1));
        Assert.Contains(s.World.Errors, e => e.Contains("Boom") && e.Contains("boom"));
        Assert.Contains(s.World.Errors, e => e.Contains("listener"));
    }

    [Fact]
    public void Canvas_groups_multiply_the_opacity_of_everything_below_them()
    {
        var s = new Screen();
        var outer = s.World.CreateObject("Outer", s.Canvas.Transform);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = s.World.CreateObject("Inner", outer.Transform);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = s.World.CreateObject("Img", inner.Transform);
        img.AddComponent<RectTransform>();
        img.AddComponent<Image>().color = new Color(1, 1, 1, 0.8f);
        var beside = s.World.CreateObject("Beside", s.Canvas.Transform);
        beside.AddComponent<RectTransform>();
        beside.AddComponent<Image>().color = new Color(1, 1, 1, 0.8f);
        s.World.Step(TestWorld.Frame);
        var items = s.World.Ui.DrawList;
        // Both groups apply to the image's own alpha: 0.5 * 0.5 * 0.8 = 0.2. Beside hangs directly
        // under the canvas, outside the groups, and keeps 0.8.
        Assert.Equal(0.2f, items.Single(i => i.Image?.GameObject == img).Color.A, 4);
        Assert.Equal(0.8f, items.Single(i => i.Image?.GameObject == beside).Color.A, 4);
    }
}
