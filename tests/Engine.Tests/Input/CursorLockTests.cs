/*
 * Covers the difference between asking for the cursor lock and having it. CursorLockRequested is
 * the game's standing wish, while CursorLocked is what the latest frames granted; a panel, Escape
 * or lost focus can withhold the lock without clearing the wish. Tests start from Locked, change
 * one of those conditions, step frames, and use Look to see whether mouse motion still turns the
 * view.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;

namespace Velmora.Engine.Tests.Input;

public class CursorLockTests
{
    /// <summary>
    /// The request is made before the frame that grants it, and the assert stops a test early if
    /// its starting state is wrong. Passing the same store to a second call plays a restart with
    /// saved settings.
    /// </summary>
    private static InputWorld Locked(MemoryPrefStore? prefs = null)
    {
        var w = new InputWorld(prefs);
        w.Actions.Enable("common");
        w.Actions.Enable("onFoot");
        w.Input.CursorLockRequested = true;
        w.Frame();
        Assert.True(w.Input.CursorLocked);
        return w;
    }

    /// <summary>
    /// Steps exactly one frame, so the result holds only the motion added here. Each call also
    /// moves the world on by that frame.
    /// </summary>
    private static Vector2 Look(InputWorld w, Vector2 mouse)
    {
        w.Input.AddMouseDelta(mouse);
        w.Frame();
        return w.Actions.ReadVector2("look");
    }

    /// <summary>
    /// The first row works out as 10 × 0.25 = 2.5 across and −(−4 × 0.25) = 1 up; inverting changes
    /// only the sign of y.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 10f, -4f, 2.5f, 1f)]
    [InlineData(0.25f, true, 10f, -4f, 2.5f, -1f)]
    [InlineData(0.05f, false, -20f, 30f, -1f, -1.5f)]
    public void Locked_mouse_motion_turns_look_by_sensitivity_and_invert_y_flips_it(float sensitivity, bool invert, float dx, float dy, float lookX, float lookY)
    {
        var w = Locked();
        w.Actions.MouseSensitivity = sensitivity;
        w.Actions.InvertY = invert;
        // Screen y grows down: moving the mouse up (dy < 0) looks up (y > 0) unless inverted.
        var look = Look(w, new Vector2(dx, dy));
        Assert.Equal(lookX, look.X, 4);
        Assert.Equal(lookY, look.Y, 4);
        // Motion is per frame: a still mouse is a still view.
        Assert.Equal(Vector2.Zero, Look(w, Vector2.Zero));
    }

    [Fact]
    public void Sensitivity_and_invert_y_are_stored_and_a_bad_stored_value_falls_back_once()
    {
        var prefs = new MemoryPrefStore();
        var w = Locked(prefs);
        w.Actions.MouseSensitivity = 0.4f;
        w.Actions.InvertY = true;
        var again = Locked(prefs);
        Assert.Equal(0.4f, again.Actions.MouseSensitivity);
        Assert.True(again.Actions.InvertY);

        // Writing to the store directly goes round the setter's check, so the next world has to
        // catch the value as it loads: it takes the map's 0.25 and logs one line. The setter
        // itself throws, as the NaN case below shows.
        prefs.SetFloat(InputActionMap.SensitivityKey, -3f);
        var third = Locked(prefs);
        Assert.Equal(0.25f, third.Actions.MouseSensitivity);
        Assert.Single(third.Log, l => l.Contains(InputActionMap.SensitivityKey));
        Assert.Throws<ArgumentOutOfRangeException>(() => third.Actions.MouseSensitivity = float.NaN);
    }

    [Fact]
    public void Opening_a_panel_releases_the_lock_and_closing_it_restores_it()
    {
        var w = Locked();
        // A locked pointer is reported at (-1, -1), outside the screen, not at its last position.
        Assert.Equal(new Vector2(-1, -1), w.Input.PointerPosition);
        var panel = w.Cover();
        w.Frames(2);
        Assert.False(w.Input.CursorLocked);
        // The panel's pointer works, and moving it does not turn the view.
        w.Input.SetPointer(new Vector2(300, 200));
        Assert.Equal(new Vector2(300, 200), w.Input.PointerPosition);
        Assert.Equal(Vector2.Zero, Look(w, new Vector2(50, 0)));
        // Nothing asks for the lock again after the panel goes. It returns because the request
        // stood all along, and 10 × 0.25 = 2.5 shows the view turning once more.
        w.World.Destroy(panel);
        w.Frames(2);
        Assert.True(w.Input.CursorLocked);
        Assert.Equal(new Vector2(2.5f, 0), Look(w, new Vector2(10, 0)));
    }

    [Fact]
    public void Esc_lets_go_of_the_lock_and_a_click_in_the_view_takes_it_back_without_firing()
    {
        var w = Locked();
        w.Input.SetKey(Key.Escape, true);
        w.Frame();
        // The lock must stay off after the key comes up, so the release has to be remembered
        // beyond the press itself.
        w.Input.SetKey(Key.Escape, false);
        w.Frame();
        Assert.False(w.Input.CursorLocked);
        Assert.True(w.Input.CursorReleasedByEscape);
        Assert.Equal(Vector2.Zero, Look(w, new Vector2(40, 0)));

        w.Input.SetPointer(new Vector2(640, 360));
        w.Input.SetButton(0, true);
        w.Frame();
        Assert.False(w.Actions.IsPressed("fire"));
        // The press that takes the lock back is spent on doing so. Fire must stay quiet for as
        // long as that button is held, even once the cursor is locked, and only a new press after
        // a release shoots.
        w.Frame();
        Assert.True(w.Input.CursorLocked);
        Assert.False(w.Actions.IsPressed("fire"));
        w.Input.SetButton(0, false);
        w.Frame();
        w.Input.SetButton(0, true);
        w.Frame();
        Assert.True(w.Actions.WasPressedThisFrame("fire"));
    }

    [Fact]
    public void Esc_that_opens_a_pause_panel_gets_the_lock_back_when_the_panel_closes()
    {
        var w = Locked();
        w.Input.SetKey(Key.Escape, true);
        w.Frame();
        Assert.True(w.Actions.WasPressedThisFrame("pause"));
        // The panel opens while Escape is still down, so that press counts as opening the pause
        // and not as the player letting go of the cursor. Otherwise closing the panel would leave
        // the cursor free until a click.
        var panel = w.Cover();
        w.Input.SetKey(Key.Escape, false);
        w.Frames(2);
        w.World.Destroy(panel);
        w.Frames(2);
        Assert.True(w.Input.CursorLocked);
    }

    [Fact]
    public void Focus_loss_releases_the_lock_until_focus_returns_and_no_request_means_no_lock()
    {
        var w = Locked();
        w.Input.HasFocus = false;
        w.Frame();
        Assert.False(w.Input.CursorLocked);
        w.Input.HasFocus = true;
        w.Frame();
        Assert.True(w.Input.CursorLocked);
        w.Input.CursorLockRequested = false;
        w.Frame();
        Assert.False(w.Input.CursorLocked);
        // Without a lock asked for, pointer motion still reads (a free-cursor camera).
        w.Input.SetPointer(new Vector2(100, 100));
        w.Frame();
        w.Input.SetPointer(new Vector2(104, 100));
        w.Frame();
        Assert.Equal(1f, w.Actions.ReadVector2("look").X, 4);
    }
}
