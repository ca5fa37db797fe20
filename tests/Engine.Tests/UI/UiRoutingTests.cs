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

        public Button Button(string name, Vector2 pos, Vector2 size, GameObject? parent = null, Input.Key shortcut = Input.Key.None)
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

        public void ClickAt(Vector2 screen)
        {
            World.Input.SetPointer(screen);
            World.Input.SetButton(0, true);
            World.Step(TestWorld.Frame);
            World.Input.SetButton(0, false);
            World.Step(TestWorld.Frame);
        }

        public void Press(Input.Key key)
        {
            World.Input.SetKey(key, true);
            World.Step(TestWorld.Frame);
            World.Input.SetKey(key, false);
            World.Step(TestWorld.Frame);
        }
    }

    private static readonly Vector2 Center = new(640, 360);

    [Fact]
    public void Topmost_widget_gets_the_click_and_a_covered_one_does_not()
    {
        var s = new Screen();
        s.Button("Below", Vector2.Zero, new Vector2(200, 100));
        s.Button("Above", Vector2.Zero, new Vector2(100, 50));
        s.World.Step(TestWorld.Frame);
        s.ClickAt(Center);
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
        var b = s.Button("B", Vector2.Zero, new Vector2(200, 100), shortcut: Input.Key.Enter);
        b.interactable = interactable;
        b.GameObject.SetActive(active);
        s.World.Step(TestWorld.Frame);
        s.ClickAt(Center);
        s.Press(Input.Key.Enter);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void Shortcut_goes_to_the_dialog_on_top()
    {
        var s = new Screen();
        s.Button("Exit", new Vector2(-400, 0), new Vector2(100, 50), shortcut: Input.Key.Escape);
        var dialog = s.World.CreateObject("Dialog", s.Canvas.Transform);
        s.Button("Close", Vector2.Zero, new Vector2(100, 50), dialog, Input.Key.Escape);
        s.World.Step(TestWorld.Frame);
        s.Press(Input.Key.Escape);
        dialog.SetActive(false);
        s.Press(Input.Key.Escape);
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
        Assert.Equal(new Rect(1280 + 200 - 200, 720 - 100, 400, 200), r);
    }

    [Fact]
    public void Tab_moves_focus_and_enter_activates()
    {
        var s = new Screen();
        s.Button("First", new Vector2(0, -100), new Vector2(100, 50));
        s.Button("Second", new Vector2(0, 100), new Vector2(100, 50));
        s.World.Step(TestWorld.Frame);
        s.Press(Input.Key.Tab);
        s.Press(Input.Key.Tab);
        s.Press(Input.Key.Enter);
        Assert.Equal(["Second"], s.Clicks);
    }
}
