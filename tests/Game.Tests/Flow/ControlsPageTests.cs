/*
 * Drives the key-binding page of the options panel through a scripted scene and checks that the
 * labels, the world's action map and the preference store agree. Controls opens the page, and
 * ClickSlot starts a capture on one slot. The next key or pad button is then bound, cancels the
 * capture, or raises a conflict box that must be answered before anything changes. Path reads the
 * binding from the map while Label reads the drawn text, so a stale label and a wrong binding fail
 * separately. Tests that look at stored values pass in their own MemoryPrefStore. The two theories
 * at the end call BindingNames directly, without a scene.
 */
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

public class ControlsPageTests
{
    private const string Page = "Canvas/OptionsPanel/Box/ControlsPage";
    private const string Rows = Page + "/List/Viewport/Content";
    private const string Capture = "Canvas/OptionsPanel/Capture";
    private const string Conflict = "Canvas/OptionsPanel/Conflict";

    /// <summary>The title with the options open on the controls page.</summary>
    private static Scenario Controls(MemoryPrefStore? prefs = null)
    {
        var s = Scenario.Start(SceneNames.Start, prefs: prefs);
        s.Frames(2);
        s.Click("Canvas/Options");
        s.Click("Canvas/OptionsPanel/Box/Controls");
        return s;
    }

    /// <summary>
    /// Reads the live binding from the action map, not the page. What a slot holds differs by
    /// action: slot 2 is empty by default for jump but holds pad:a for boost.
    /// </summary>
    private static string Path(Scenario s, string action, int slot) => s.World.Actions[action].Bindings[slot].Path;

    private static string Label(Scenario s, string action, int slot) => s.Get<Text>($"{Rows}/{action}/Slot{slot}/Label").text;

    /// <summary>Clicks a binding slot, scrolling its row into view first as the wheel would.</summary>
    private static void ClickSlot(Scenario s, string action, int slot)
    {
        // A row scrolled out of view is inactive, and that is what the loop tests. It scrolls
        // downwards one row at a time, so the wanted row must not lie above the present first row.
        // The MaxFirstRow bound ends the loop even if the row never appears.
        var list = s.Get<ScrollList>($"{Page}/List/Viewport");
        while (!s.IsActive($"{Rows}/{action}") && list.FirstRow < list.MaxFirstRow) list.ScrollTo(list.FirstRow + 1);
        s.Click($"{Rows}/{action}/Slot{slot}");
    }

    [Fact]
    public void A_rebound_jump_applies_at_once_and_survives_a_new_world_on_the_same_store()
    {
        var store = new MemoryPrefStore();
        // The first world is disposed before the second one starts, so the store is the one thing
        // that carries J across.
        using (var s = Controls(store))
        {
            s.Step("the page lists jump with its defaults", () =>
            {
                Assert.True(s.IsActive(Page));
                // The "+" is how the page draws an empty slot, so jump starts with a key, a pad
                // button and one slot free.
                Assert.Equal(("SPACE", "PAD A", "+"), (Label(s, "jump", 0), Label(s, "jump", 1), Label(s, "jump", 2)));
            });
            s.Step("clicking the key asks for a new one", () =>
            {
                ClickSlot(s, "jump", 0);
                Assert.True(s.IsActive(Capture));
                Assert.Equal("JUMP", s.Get<Text>($"{Capture}/Box/Action").text);
            });
            s.Step("J takes the slot, shown and stored", () =>
            {
                s.Tap(Key.J);
                Assert.False(s.IsActive(Capture));
                Assert.Equal("key:J", Path(s, "jump", 0));
                Assert.Equal("J", Label(s, "jump", 0));
                Assert.Equal("key:J", store.GetString(InputActionMap.PrefKey("jump", 0)));
                Assert.True(s.IsActive("Canvas/OptionsPanel"));
            });
            s.NoErrors();
        }
        using var next = Scenario.Start(SceneNames.Start, prefs: store);
        next.Frames(2);
        next.Step("a new world reads it back and jumps on J, not on Space", () =>
        {
            Assert.Equal("key:J", Path(next, "jump", 0));
            // The on-foot group has to be enabled before jump can report a press. The map is then
            // asked directly, so the test needs no player character in the scene.
            next.World.Actions.Enable("onFoot");
            next.World.Input.SetScriptedKey(Key.Space, true);
            next.Frames(1);
            Assert.False(next.World.Actions.IsPressed("jump"));
            // Space is released before J goes down, so the press seen next can come from J alone.
            // The frame after each change lets the map take in the new key state.
            next.World.Input.SetScriptedKey(Key.Space, false);
            next.World.Input.SetScriptedKey(Key.J, true);
            next.Frames(1);
            Assert.True(next.World.Actions.IsPressed("jump"));
        });
    }

    /// <summary>
    /// Both cases share the steps up to the warning, then part: true confirms the swap, false
    /// dismisses it. The last step runs after either one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_another_action_of_the_group_uses_warns_and_changes_nothing_until_confirmed(bool confirm)
    {
        var store = new MemoryPrefStore();
        using var s = Controls(store);
        s.Step("F is use's key on foot: the warning names it and offers the swap", () =>
        {
            ClickSlot(s, "jump", 0);
            s.Tap(Key.F);
            Assert.True(s.IsActive(Conflict));
            // A swap is offered because the slot being changed already holds a key to hand over:
            // jump gives SPACE to use and takes F. With an empty slot the box offers a replacement
            // instead.
            Assert.Equal("F is already used for USE (ON FOOT).\nSwap them: USE takes SPACE, JUMP takes F.", s.Get<Text>($"{Conflict}/Box/Message").text);
            Assert.Equal("SWAP", s.Get<Text>($"{Conflict}/Box/Confirm/Label").text);
        });
        s.Step("while it waits, nothing has changed", () =>
        {
            Assert.Equal(("key:Space", "key:F"), (Path(s, "jump", 0), Path(s, "use", 0)));
            // The store began empty, so these checks also show that opening the page does not
            // write the two defaults out as if the player had chosen them.
            Assert.False(store.HasKey(InputActionMap.PrefKey("jump", 0)));
            Assert.False(store.HasKey(InputActionMap.PrefKey("use", 0)));
        });
        if (confirm)
            s.Step("swap: both change and both are stored", () =>
            {
                s.Click($"{Conflict}/Box/Confirm");
                Assert.False(s.IsActive(Conflict));
                Assert.Equal(("key:F", "key:Space"), (Path(s, "jump", 0), Path(s, "use", 0)));
                Assert.Equal(("F", "SPACE"), (Label(s, "jump", 0), Label(s, "use", 0)));
                Assert.Equal("key:F", store.GetString(InputActionMap.PrefKey("jump", 0)));
                Assert.Equal("key:Space", store.GetString(InputActionMap.PrefKey("use", 0)));
            });
        else
            s.Step("Esc cancels the warning only: both keep their keys, the options stay open", () =>
            {
                // One press of Esc must close one layer. If it also reached the options behind the
                // warning, the page check below would fail.
                s.Tap(Key.Escape);
                Assert.False(s.IsActive(Conflict));
                Assert.True(s.IsActive(Page));
                Assert.Equal(("key:Space", "key:F"), (Path(s, "jump", 0), Path(s, "use", 0)));
                // Searching by prefix covers the bindings of other actions too, and it leaves room
                // for unrelated preferences that the scene may have stored.
                Assert.DoesNotContain(store.Snapshot().Keys, k => k.StartsWith(InputActionMap.PrefPrefix, StringComparison.Ordinal));
            });
        // Conflicts are looked for within a group, so one key may serve an on-foot action and a
        // driving action at once. Afterwards crouch and lookBack both hold key:B.
        s.Step("B belongs to driving's look back, another group: it binds without asking", () =>
        {
            ClickSlot(s, "crouch", 0);
            s.Tap(Key.B);
            Assert.False(s.IsActive(Conflict));
            Assert.Equal(("key:B", "key:B"), (Path(s, "crouch", 0), Path(s, "lookBack", 0)));
        });
        s.NoErrors();
    }

    [Fact]
    public void A_slot_that_already_holds_another_actions_key_and_has_nothing_to_give_back_replaces_it()
    {
        using var s = Controls();
        // Slot 2 of reload is empty, so there is no key to hand to use in exchange. That is what
        // turns the offer from a swap into a replacement.
        ClickSlot(s, "reload", 2);
        s.Tap(Key.F);
        Assert.Equal("F is already used for USE (ON FOOT).\nReplace: USE will be left without it.", s.Get<Text>($"{Conflict}/Box/Message").text);
        Assert.Equal("REPLACE", s.Get<Text>($"{Conflict}/Box/Confirm/Label").text);
        // Enter answers the box from the keyboard, where the swap test clicks the button, so the
        // two tests cover both ways of confirming.
        s.Tap(Key.Enter);
        // The loss is limited to the slot that held the key: use drops F from slot 0 and keeps
        // pad:y in slot 1, so it can still be triggered from the pad.
        Assert.Equal(("key:F", "none", "pad:y"), (Path(s, "reload", 2), Path(s, "use", 0), Path(s, "use", 1)));
        Assert.Equal("+", Label(s, "use", 0));
        s.NoErrors();
    }

    [Fact]
    public void Escape_cancels_the_capture_and_pad_buttons_bind_rather_than_cancel()
    {
        using var s = Controls();
        s.Step("Esc while waiting: no change, the options stay open", () =>
        {
            ClickSlot(s, "jump", 0);
            s.Tap(Key.Escape);
            Assert.False(s.IsActive(Capture));
            Assert.True(s.IsActive(Page));
            Assert.Equal("key:Space", Path(s, "jump", 0));
        });
        s.Step("Start stands in for Esc in menus, yet while waiting it is the control pressed", () =>
        {
            s.World.Input.SetGamepadConnected(true);
            ClickSlot(s, "jump", 1);
            // Press and release fall in separate frames so that the button is seen going down and
            // then up. If the same press also acted as the menu's Esc, it would close the options
            // and the page check below would fail.
            s.World.Input.SetGamepadButton(GamepadButton.Start, true);
            s.Frames(1);
            s.World.Input.SetGamepadButton(GamepadButton.Start, false);
            s.Frames(1);
            Assert.False(s.IsActive(Capture));
            Assert.True(s.IsActive(Page));
            Assert.Equal("pad:start", Path(s, "jump", 1));
        });
        s.Step("Delete clears a slot", () =>
        {
            ClickSlot(s, "jump", 1);
            // Delete acts as a command during a capture and is not bound itself; the slot ends as
            // "none", which the page draws as "+".
            s.Tap(Key.Delete);
            Assert.Equal("none", Path(s, "jump", 1));
            Assert.Equal("+", Label(s, "jump", 1));
        });
        s.NoErrors();
    }

    [Fact]
    public void Walking_keys_are_taken_one_direction_at_a_time_and_the_mouse_look_slot_is_fixed()
    {
        using var s = Controls();
        ClickSlot(s, "move", 0);
        // The Text is fetched once and read again before each key, because the capture rewrites
        // the same prompt as it moves through the four directions.
        var prompt = s.Get<Text>($"{Capture}/Box/Action");
        var seen = new List<string>();
        foreach (var k in new[] { Key.I, Key.K, Key.J, Key.L })
        {
            // The prompt must be read before the tap. Read afterwards it would already name the
            // next direction, and after the fourth key the capture is over.
            seen.Add(prompt.text);
            s.Tap(k);
        }
        Assert.Equal(["MOVE  ·  UP  (1/4)", "MOVE  ·  DOWN  (2/4)", "MOVE  ·  LEFT  (3/4)", "MOVE  ·  RIGHT  (4/4)"], seen);
        // The parts are stored in the order they were asked for, up, down, left, right, so I, K,
        // J, L gives "I/K/J/L", just as the default set reads W/S/A/D.
        Assert.Equal("vector(key:I, key:K, key:J, key:L)", Path(s, "move", 0));
        Assert.Equal("I/K/J/L", Label(s, "move", 0));
        // Slot 0 of look holds the mouse and cannot be clicked, while slot 2 of the same row stays
        // open to rebinding.
        Assert.False(s.Get<Button>($"{Rows}/look/Slot0").interactable);
        Assert.True(s.Get<Button>($"{Rows}/look/Slot2").interactable);
        s.NoErrors();
    }

    [Fact]
    public void Reset_puts_back_every_default_binding_and_both_mouse_settings()
    {
        var store = new MemoryPrefStore();
        // The changed settings are stored before the world starts, so it loads them as a returning
        // player's would be. The first assertion proves they took effect; without it a reset that
        // did nothing could pass.
        store.SetString(InputActionMap.PrefKey("jump", 0), "key:J");
        store.SetString(InputActionMap.PrefKey("boost", 2), "pad:x");
        store.SetFloat(InputActionMap.SensitivityKey, 0.3f);
        store.SetInt(InputActionMap.InvertYKey, 1);
        using var s = Controls(store);
        Assert.Equal(("J", "ON", "0.30"), (Label(s, "jump", 0), s.Get<Text>($"{Page}/InvertY/Button/Label").text, s.Get<Text>($"{Page}/Sensitivity/Value").text));
        s.Click($"{Page}/Reset");
        Assert.Equal(("key:Space", "pad:a"), (Path(s, "jump", 0), Path(s, "boost", 2)));
        Assert.Equal((0.1f, false), (s.World.Actions.MouseSensitivity, s.World.Actions.InvertY));
        // Reset removes the stored bindings and does not write the defaults in their place, so no
        // key with the binding prefix may remain.
        Assert.DoesNotContain(store.Snapshot().Keys, k => k.StartsWith(InputActionMap.PrefPrefix, StringComparison.Ordinal));
        Assert.Equal(("SPACE", "OFF", "0.10"), (Label(s, "jump", 0), s.Get<Text>($"{Page}/InvertY/Button/Label").text, s.Get<Text>($"{Page}/Sensitivity/Value").text));
        // The slider's own value is compared to four decimals, whereas the map's sensitivity above
        // must equal 0.1f exactly.
        Assert.Equal(0.1f, s.Get<Slider>($"{Page}/Sensitivity/Track").value, 4);
        s.NoErrors();
    }

    [Fact]
    public void The_sensitivity_slider_and_the_invert_button_write_the_maps_settings()
    {
        var store = new MemoryPrefStore();
        using var s = Controls(store);
        // 0.25 has an exact binary form, so the map and the store can be compared without a
        // tolerance. The value is set on the slider, and the other places must follow without a
        // further click.
        s.Get<Slider>($"{Page}/Sensitivity/Track").SetValue(0.25f);
        Assert.Equal(0.25f, s.World.Actions.MouseSensitivity);
        Assert.Equal(0.25f, store.GetFloat(InputActionMap.SensitivityKey));
        Assert.Equal("0.25", s.Get<Text>($"{Page}/Sensitivity/Value").text);
        s.Click($"{Page}/InvertY/Button");
        Assert.True(s.World.Actions.InvertY);
        Assert.Equal(1, store.GetInt(InputActionMap.InvertYKey));
        Assert.Equal("ON", s.Get<Text>($"{Page}/InvertY/Button/Label").text);
        s.NoErrors();
    }

    [Fact]
    public void The_pad_layout_follows_the_bindings()
    {
        using var s = Controls();
        // Pad rows are named after the part of a binding path that follows "pad:", so the row for
        // pad:a is Pad_a.
        string Use(string pad) => s.Get<Text>($"{Rows}/Pad_{pad}/Value").text;
        Assert.Equal("ON FOOT: JUMP    DRIVING: BOOST", Use("a"));
        Assert.Equal("ON FOOT: MOVE    DRIVING: STEER", Use("leftstick"));
        Assert.Equal("DRIVING: LOOK BACK", Use("rs"));
        // Moving jump from A to the right stick press changes two rows: A keeps BOOST alone, and
        // RS gains JUMP beside LOOK BACK. No warning stands in the way because look back is a
        // driving action.
        ClickSlot(s, "jump", 1);
        s.World.Input.SetGamepadConnected(true);
        s.World.Input.SetGamepadButton(GamepadButton.RightStickPress, true);
        s.Frames(1);
        s.World.Input.SetGamepadButton(GamepadButton.RightStickPress, false);
        s.Frames(1);
        Assert.Equal("DRIVING: BOOST", Use("a"));
        Assert.Equal("ON FOOT: JUMP    DRIVING: LOOK BACK", Use("rs"));
        s.NoErrors();
    }

    [Fact]
    public void The_arrow_keys_walk_the_whole_list_and_it_scrolls_to_keep_the_focused_binding_in_view()
    {
        using var s = Controls();
        var pause = s.Get<Button>($"{Rows}/pause/Slot0");
        // The cap of 400 presses ends the loop if focus gets stuck or circles without reaching the
        // pause slot. The check after the loop then fails and reports where focus stopped.
        for (int i = 0; i < 400 && s.World.Ui.Focused != pause; i++)
        {
            s.Tap(Key.Down);
            // Rows out of view are inactive, so an active focused widget means the list scrolled
            // along with the focus. If nothing has focus the expression is null, which fails as
            // well.
            Assert.True(s.World.Ui.Focused?.GameObject.ActiveInHierarchy, $"step {i}: focus on a hidden widget");
        }
        Assert.True(pause == s.World.Ui.Focused, "ended on " + s.World.Ui.Focused?.GameObject.Path + " first row " + s.Get<ScrollList>($"{Page}/List/Viewport").FirstRow);
        s.Tap(Key.Enter);
        Assert.True(s.IsActive(Capture));
        Assert.Equal("PAUSE", s.Get<Text>($"{Capture}/Box/Action").text);
        s.NoErrors();
    }

    /// <summary>
    /// Action names are split before a capital or a digit and then put in capitals: weapon1 becomes
    /// WEAPON 1 and leanLeft becomes LEAN LEFT.
    /// </summary>
    [Theory]
    [InlineData("weapon1", "WEAPON 1")]
    [InlineData("leanLeft", "LEAN LEFT")]
    [InlineData("exitVehicle", "EXIT VEHICLE")]
    [InlineData("jump", "JUMP")]
    public void Action_names_read_as_words(string name, string label) => Assert.Equal(label, BindingNames.Action(name));

    /// <summary>
    /// When both ends of an axis are on the d-pad the prefix is written once, as in "D-PAD ↓/↑"; a
    /// mixed pair names the source of each end. "none" reads as a dash here, while the page draws
    /// "+" for an empty slot.
    /// </summary>
    [Theory]
    [InlineData("key:Alpha3", "3")]
    [InlineData("key:LeftShift", "L-SHIFT")]
    [InlineData("vector(key:W, key:S, key:A, key:D)", "W/S/A/D")]
    [InlineData("axis(key:Left, key:Right)", "LEFT/RIGHT")]
    [InlineData("axis(pad:down, pad:up)", "D-PAD ↓/↑")]
    [InlineData("axis(pad:a, pad:up)", "PAD A/D-PAD ↑")]
    [InlineData("mouse:wheelup", "WHEEL UP")]
    [InlineData("pad:rs", "PAD RS")]
    [InlineData("pad:rightstick", "PAD R-STICK")]
    [InlineData("none", "—")]
    public void Bindings_read_as_key_caps(string path, string label) => Assert.Equal(label, BindingNames.Path(path));
}
