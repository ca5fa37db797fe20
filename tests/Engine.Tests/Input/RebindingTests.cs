/*
 * Checks how changed bindings are validated, stored and loaded again. A rebinding goes through
 * Rebind or TryRebind, which writes to a preference store under input.<action>.<slot>. A second
 * InputWorld built on the same store then stands for the next start of the game, because its
 * constructor loads what was stored. The log lines that begin with "input:" show whether that load
 * had anything to complain about.
 */
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;

namespace Velmora.Engine.Tests.Input;

public class RebindingTests
{
    [Fact]
    public void A_rebinding_is_stored_under_its_own_key_and_survives_a_restart_on_the_same_store()
    {
        var prefs = new MemoryPrefStore();
        var first = new InputWorld(prefs);
        first.Actions.Rebind("jump", 0, "key:V");
        Assert.Equal("key:V", prefs.GetString("input.jump.0"));

        var second = new InputWorld(prefs);
        second.Actions.Enable("onFoot");
        Assert.Equal("key:V", second.Actions["jump"].Bindings[0].Path);
        second.Input.SetKey(Key.V, true);
        second.Frame();
        Assert.True(second.Actions.WasPressedThisFrame("jump"));
        // V is let go in the same frame as Space goes down, so a pressed jump could only come from
        // the old default, which the stored binding must have replaced.
        second.Input.SetKey(Key.V, false);
        second.Input.SetKey(Key.Space, true);
        second.Frame();
        Assert.False(second.Actions.IsPressed("jump"));
        Assert.DoesNotContain(second.Log, l => l.StartsWith("input:"));
    }

    [Fact]
    public void Binding_back_to_the_default_forgets_the_key_and_reset_puts_everything_back()
    {
        var prefs = new MemoryPrefStore();
        var w = new InputWorld(prefs);
        w.Actions.Rebind("jump", 0, "key:V");
        // Lower case on purpose: the map says key:Space, so the default has to be recognised by
        // its meaning and not by its spelling. The entry is then removed, not stored as a copy of
        // the default.
        w.Actions.Rebind("jump", 0, "key:space");
        Assert.False(prefs.HasKey("input.jump.0"));

        // The map gives jump only slots 0 and 1, so slot 2 starts empty and a reset must return it
        // to "none", while fire's slot 0 has a default to return to.
        w.Actions.Rebind("jump", 2, "mouse:middle");
        w.Actions.Rebind("fire", 0, "key:LeftControl");
        w.Actions.MouseSensitivity = 2f;
        w.Actions.ResetToDefaults();
        Assert.DoesNotContain(prefs.Snapshot().Keys, k => k.StartsWith("input."));
        Assert.Equal("none", w.Actions["jump"].Bindings[2].Path);
        Assert.Equal("mouse:left", w.Actions["fire"].Bindings[0].Path);
        Assert.Equal(0.25f, w.Actions.MouseSensitivity);
    }

    /// <summary>
    /// The first three rows clash inside onFoot, the W row with one part of move's composite. The
    /// next two offer the wrong kind of value: a stick for a button, a single key for a 2D action.
    /// The rest name an unknown key, slot or action.
    /// </summary>
    [Theory]
    [InlineData("jump", 0, "key:F", "'key:F' is already use's binding 'key:F'")]
    [InlineData("jump", 0, "key:W", "already move's binding 'vector(key:W, key:S, key:A, key:D)'")]
    [InlineData("nextWeapon", 0, "pad:rt", "already fire's binding 'pad:rt'")]
    [InlineData("jump", 0, "pad:leftstick", "gives a 2D value")]
    [InlineData("move", 1, "key:Q", "gives one value")]
    [InlineData("jump", 0, "key:Hyper", "unknown key 'Hyper'")]
    [InlineData("jump", 4, "key:V", "slot 4 is out of range 0–3")]
    [InlineData("jmp", 0, "key:V", "no input action 'jmp' (did you mean jump?)")]
    public void Invalid_or_clashing_rebindings_are_refused_and_nothing_is_stored(string action, int slot, string binding, string expected)
    {
        var prefs = new MemoryPrefStore();
        var w = new InputWorld(prefs);
        Assert.False(w.Actions.TryRebind(action, slot, binding, out var error));
        Assert.Contains(expected, error);
        Assert.Empty(prefs.Snapshot());
    }

    [Fact]
    public void The_same_key_may_serve_two_groups()
    {
        // Clashes count within a group only. Throttle is in vehicle, so it may share Space with
        // jump; use sits beside jump in onFoot, so it may not.
        var w = new InputWorld();
        // Space jumps on foot and may also drive the car, but not also "use" beside the jump.
        Assert.True(w.Actions.TryRebind("throttle", 1, "key:Space", out _));
        Assert.False(w.Actions.TryRebind("use", 0, "key:Space", out _));
    }

    /// <summary>
    /// Stored key, stored value and the exact log line. The value is an object because two rows
    /// store an int, which is the wrong type for a binding and out of range for invertY. Rows with
    /// an unknown action or slot have no default to name.
    /// </summary>
    public static TheoryData<string, object, string> BadStored => new()
    {
        { "input.jump.0", "key:Hyper", "input: stored input.jump.0 = 'key:Hyper' ignored: unknown key 'Hyper'; using the default 'key:Space'" },
        { "input.jump.0", "pad:rightstick", "input: stored input.jump.0 = 'pad:rightstick' ignored: 'pad:rightstick' gives a 2D value; a button action needs a button or an axis; using the default 'key:Space'" },
        { "input.jump.0", "key:F", "input: stored input.jump.0 = 'key:F' ignored: 'key:F' is already use's binding 'key:F'; using the default 'key:Space'" },
        { "input.jump.1", 7, "input: stored input.jump.1 = '7' ignored: not a binding; using the default 'pad:a'" },
        { "input.jupm.0", "key:V", "input: stored input.jupm.0 = 'key:V' ignored: no such input action" },
        { "input.jump.9", "key:V", "input: stored input.jump.9 = 'key:V' ignored: no binding slot '9'" },
        { "input.invertY", 5, "input: stored input.invertY = '5' ignored: not 0 or 1; using the default '0'" },
    };

    [Theory]
    [MemberData(nameof(BadStored))]
    public void A_stored_binding_that_no_longer_makes_sense_falls_back_to_the_default_with_one_log_line(string key, object value, string line)
    {
        var prefs = new MemoryPrefStore();
        if (value is int i) prefs.SetInt(key, i);
        else prefs.SetString(key, (string)value);
        var w = new InputWorld(prefs);
        Assert.Equal([line], w.Log.Where(l => l.StartsWith("input:")));
        // Checked for all rows, so a bad entry for one key must not disturb the other settings
        // either.
        Assert.Equal("key:Space", w.Actions["jump"].Bindings[0].Path);
        Assert.Equal("pad:a", w.Actions["jump"].Bindings[1].Path);
        Assert.False(w.Actions.InvertY);
        // Forgotten, so the next start is quiet.
        Assert.False(prefs.HasKey(key));
        var again = new InputWorld(prefs);
        Assert.DoesNotContain(again.Log, l => l.StartsWith("input:"));
    }

    [Fact]
    public void A_swap_made_in_two_steps_survives_a_restart()
    {
        var prefs = new MemoryPrefStore();
        var w = new InputWorld(prefs);
        // Use has to leave F before jump may take it. Loading meets the same problem: jump's
        // stored F clashes with use's default F unless use's stored G is taken into account, so
        // the entries cannot be judged one by one against the defaults.
        w.Actions.Rebind("use", 0, "key:G");
        w.Actions.Rebind("jump", 0, "key:F");
        var again = new InputWorld(prefs);
        Assert.Equal("key:F", again.Actions["jump"].Bindings[0].Path);
        Assert.Equal("key:G", again.Actions["use"].Bindings[0].Path);
        Assert.DoesNotContain(again.Log, l => l.StartsWith("input:"));
    }
}
