/*
 * Checks how raw device state becomes named actions. Tests set keys, buttons, axes or the pointer
 * on w.Input, step the world with w.Frame, and only then read w.Actions, because actions settle
 * once per frame. Around that path they cover composites, press and release edges, the contest
 * between bindings, nested group enabling, and the silencing of actions by covers and widgets. The
 * last test measures the settling step by itself for allocations.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;

namespace Velmora.Engine.Tests.Input;

public class ActionMapTests
{
    private static InputWorld Playing(MemoryPrefStore? prefs = null)
    {
        var w = new InputWorld(prefs);
        w.Actions.Enable("common");
        w.Actions.Enable("onFoot");
        return w;
    }

    /// <summary>
    /// Opposite keys cancel on each axis before the result is scaled to unit length: W, S and D
    /// leave only D, giving (1, 0), while S and A give about (-0.707, -0.707) and not (-1, -1).
    /// </summary>
    public static TheoryData<Key[], Vector2> MoveKeys => new()
    {
        { [], Vector2.Zero },
        { [Key.W], new Vector2(0, 1) },
        { [Key.S, Key.A], Vector2.Normalize(new Vector2(-1, -1)) },
        { [Key.A, Key.D], Vector2.Zero },
        { [Key.W, Key.S, Key.D], new Vector2(1, 0) },
    };

    [Theory]
    [MemberData(nameof(MoveKeys))]
    public void Wasd_composite_gives_a_unit_vector(Key[] held, Vector2 expected)
    {
        var w = Playing();
        foreach (var k in held) w.Input.SetKey(k, true);
        w.Frame();
        var v = w.Actions.ReadVector2("move");
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Y, v.Y, 4);
    }

    [Fact]
    public void Button_edges_last_one_frame_and_any_binding_holds_it()
    {
        var w = Playing();
        var jump = w.Actions["jump"];
        w.Input.SetKey(Key.Space, true);
        w.Frame();
        Assert.True(jump.IsPressed && jump.WasPressedThisFrame);
        // The pad joins while the key is held: no second press.
        w.Input.SetGamepadButton(GamepadButton.South, true);
        w.Frame();
        Assert.True(jump.IsPressed);
        Assert.False(jump.WasPressedThisFrame);
        // The pad still holds jump, so letting go of the key must not end it. Edges belong to the
        // action as a whole: the press comes with the first control down and the release with the
        // last one up.
        w.Input.SetKey(Key.Space, false);
        w.Frame();
        Assert.True(jump.IsPressed);
        w.Input.SetGamepadButton(GamepadButton.South, false);
        w.Frame();
        Assert.True(jump.WasReleasedThisFrame && !jump.IsPressed);
        w.Frame();
        Assert.False(jump.WasReleasedThisFrame);
    }

    [Fact]
    public void The_strongest_control_wins_so_a_resting_stick_does_not_dampen_the_keys()
    {
        var w = Playing();
        // The key gives a vector of length 1 and the stick one of length 0.375, so the key's value
        // is taken whole. Adding the two would have given an X of 0.375 in the first assert.
        w.Input.SetKey(Key.W, true);
        w.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.5f);
        w.Frame();
        Assert.Equal(new Vector2(0, 1), w.Actions.ReadVector2("move"));
        w.Input.SetKey(Key.W, false);
        w.Frame();
        // 0.5 past a 0.2 dead zone rescales to 0.375.
        Assert.Equal(0.375f, w.Actions.ReadVector2("move").X, 4);
    }

    [Fact]
    public void Only_enabled_groups_read_input_and_a_cover_silences_all()
    {
        // W feeds both move in onFoot and throttle in vehicle, so one held key shows which of the
        // two groups is being read.
        var w = new InputWorld();
        w.Input.SetKey(Key.W, true);
        w.Frame();
        Assert.Equal(Vector2.Zero, w.Actions.ReadVector2("move"));
        Assert.Equal(0f, w.Actions.ReadValue("throttle"));

        w.Actions.Enable("vehicle");
        w.Frame();
        Assert.Equal(1f, w.Actions.ReadValue("throttle"));
        Assert.Equal(Vector2.Zero, w.Actions.ReadVector2("move"));

        // Enables nest: two holders, one lets go, the group stays on.
        w.Actions.Enable("vehicle");
        // Enabled twice and disabled once leaves a count of one. Each Enable therefore needs its
        // own Disable, or the group stays on.
        w.Actions.Disable("vehicle");
        w.Frame();
        Assert.Equal(1f, w.Actions.ReadValue("throttle"));

        // A cover silences actions without touching the enable count, so throttle returns after it
        // is destroyed with no new call to Enable, and with W still held.
        var cover = w.Cover();
        w.Frame();
        Assert.Equal(0f, w.Actions.ReadValue("throttle"));
        w.World.Destroy(cover);
        w.Frames(2);
        Assert.Equal(1f, w.Actions.ReadValue("throttle"));

        // Group names are case-sensitive, and a wrong one throws instead of quietly enabling
        // nothing.
        var e = Assert.Throws<ArgumentException>(() => w.Actions.Enable("onfoot"));
        Assert.Contains("did you mean onFoot", e.Message);
    }

    [Fact]
    public void A_click_on_a_widget_is_not_a_shot_and_a_click_beside_it_is()
    {
        var w = Playing();
        int clicks = 0;
        w.Button("Pause", new Vector2(100, 100)).onClick.AddListener(() => clicks++);
        w.Frame();
        var fire = w.Actions["fire"];
        // The test relies on (640, 360) lying over the button and (100, 100) lying beside it, so
        // the vector passed to Button is not its screen position.
        w.Input.SetPointer(new Vector2(640, 360));
        w.Input.SetButton(0, true);
        w.Frame();
        Assert.False(fire.IsPressed);
        // Dragging off the widget while held still is not a shot.
        w.Input.SetPointer(new Vector2(100, 100));
        w.Frame();
        Assert.False(fire.IsPressed);
        // One frame must see the button up, otherwise the next SetButton would be the same hold
        // carried on and would give no press edge.
        w.Input.SetButton(0, false);
        w.Frame();
        w.Input.SetButton(0, true);
        w.Frame();
        Assert.True(fire.WasPressedThisFrame);
        // The first press was released away from the widget and the second began beside it, so
        // neither counts as a click.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Wheel_steps_and_triggers_act_as_buttons_past_their_dead_zones()
    {
        var w = Playing();
        w.Input.AddScroll(1);
        w.Frame();
        Assert.True(w.Actions.WasPressedThisFrame("nextWeapon"));
        // A wheel step has no release of its own; the action drops by itself on the next frame.
        w.Frame();
        Assert.False(w.Actions.IsPressed("nextWeapon"));

        w.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f);
        w.Frame();
        // (0.5 − 0.1) / 0.9 < 0.5: not yet a shot.
        Assert.False(w.Actions.IsPressed("fire"));
        // Here (0.6 − 0.1) / 0.9 is about 0.56, which is past the half-way point where an analogue
        // control counts as pressed.
        w.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        w.Frame();
        Assert.True(w.Actions.WasPressedThisFrame("fire"));
    }

    [Fact]
    public void Unknown_action_names_suggest_the_nearest()
    {
        var w = Playing();
        // A misspelt name throws on reading too, so a typo in game code cannot pass for an action
        // that is never pressed.
        var e = Assert.Throws<ArgumentException>(() => w.Actions.IsPressed("jmup"));
        Assert.Contains("no input action 'jmup' (did you mean jump?)", e.Message);
    }

    [Fact]
    public void An_action_groups_component_enables_its_groups_and_the_lock_while_active()
    {
        var w = new InputWorld();
        // As content builds it: fields set before the object comes alive.
        var player = w.World.CreateObject("Player");
        player.SetActive(false);
        var holder = player.AddComponent<ActionGroups>();
        holder.groups = ["common", "onFoot"];
        holder.lockCursor = true;
        player.SetActive(true);
        w.Frame();
        Assert.True(w.Actions.IsEnabled("onFoot") && w.Actions.IsEnabled("common"));
        // lockCursor only makes the request; the lock itself is granted by the frame run above.
        Assert.True(w.Input.CursorLocked);

        // A second holder keeps onFoot on when the first goes.
        var other = w.World.CreateObject("Other");
        other.SetActive(false);
        other.AddComponent<ActionGroups>().groups = ["onFoot"];
        other.SetActive(true);
        w.World.Destroy(player);
        w.Frames(2);
        Assert.True(w.Actions.IsEnabled("onFoot"));
        Assert.False(w.Actions.IsEnabled("common"));
        // The second holder never set lockCursor, so the request goes with the first one, though
        // the onFoot group they shared stays on.
        Assert.False(w.Input.CursorLockRequested);
    }

    [Fact]
    public void Settling_the_actions_each_frame_does_not_allocate()
    {
        var w = new InputWorld();
        w.Actions.Enable("onFoot");
        w.Actions.Enable("vehicle");
        w.Input.SetKey(Key.W, true);
        w.Input.SetGamepadAxis(GamepadAxis.RightX, 0.7f);
        // One full frame before measuring lets first-use allocations happen outside the counted
        // windows.
        w.Frame();
        // The least of three windows, so one-off runtime work on a busy machine is not counted.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                w.Input.AddMouseDelta(new Vector2(3, 1));
                // Update is called directly, not through Frame, so the bytes counted come from
                // settling the actions and not from the rest of the world. Each window covers 100
                // updates, and a single allocation repeated in all three windows fails the test.
                w.Actions.Update();
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
