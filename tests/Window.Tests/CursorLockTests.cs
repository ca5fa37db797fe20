/*
 * Runs frames by hand on the shared world and window, and asks Raylib whether the cursor is hidden
 * while a lock request and a full-screen image come and go. A change made by the test needs more
 * than one frame to reach the cursor, so the checks wait a set number of frames first.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;
using Image = Velmora.Engine.UI.Image;

namespace Velmora.Window.Tests;

/// <summary>The window hides and captures the cursor while the game's lock holds, and gives it back under a panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class CursorLockTests
{
    private readonly WindowFixture _window;
    private readonly World _world;

    public CursorLockTests(WindowFixture fixture)
    {
        _window = fixture;
        _world = fixture.World;
        _window.Reset();
    }

    private void Frames(int n)
    {
        // Keeps the order input, step, render; the frame counts in the test depend on it.
        for (int i = 0; i < n; i++)
        {
            _window.Backend.PollInput();
            _world.Step(1f / 60f);
            _window.Backend.Render();
        }
    }

    [DisplayFact]
    public void A_requested_lock_captures_the_cursor_and_an_open_panel_gives_it_back()
    {
        var input = _world.Input;
        try
        {
            Frames(1);
            Assert.False(Raylib.IsCursorHidden());
            input.CursorLockRequested = true;
            Frames(2);
            Assert.True(Raylib.IsCursorHidden());
            // A captured pointer is reported at (-1, -1), which is outside the screen.
            Assert.Equal(new Vector2(-1, -1), input.PointerPosition);

            var canvas = _world.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            var dimmer = _world.CreateObject("dimmer", canvas.Transform);
            var rt = dimmer.AddComponent<RectTransform>();
            // Anchors from zero to one with no size delta stretch the dimmer over its parent
            // canvas.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            dimmer.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
            Frames(2);
            Assert.False(Raylib.IsCursorHidden());

            // Removed at the end of a frame, seen by the next one, applied by the window at the one after.
            _world.Destroy(canvas);
            Frames(3);
            Assert.True(Raylib.IsCursorHidden());
            input.CursorLockRequested = false;
            Frames(2);
            Assert.False(Raylib.IsCursorHidden());
        }
        finally
        {
            // Runs after a failed assertion too; the extra frame lets the window act on the
            // release before another test uses it.
            input.CursorLockRequested = false;
            Frames(1);
        }
    }
}
