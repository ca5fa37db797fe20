/*
 * Checks how InputMapFile.Apply reads the YAML input map into an action map and an input state.
 * The first test reads back the map an InputWorld starts with; the others apply faulty text and
 * look at the ContentException, which gathers the errors with file, line, group and action.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.Input;

public class InputMapFileTests
{
    [Fact]
    public void The_file_sets_actions_and_setting_defaults()
    {
        var w = new InputWorld();
        Assert.Equal(0.25f, w.Actions.MouseSensitivity);
        Assert.Equal(0.2f, w.Input.StickDeadZone);
        var look = w.Actions["look"];
        Assert.Equal(("onFoot", ActionType.Vector2, 180f, true), (look.Group, look.Type, look.Rate, look.Invertible));
        // Unused binding slots come back as none, so code that walks Bindings must expect slots
        // with no control in them.
        Assert.Equal(["mouse:delta", "pad:rightstick", "none", "none"], look.Bindings.Select(b => b.Path));
    }

    [Theory]
    [InlineData("groups:\n  g:\n    a: { type: button, bindings: [key:Hyper] }\n", "input.yaml:3: g/a: field 'bindings[0]': unknown key 'Hyper'")]
    [InlineData("groups:\n  g:\n    a: { type: knob, bindings: [] }\n", "input.yaml:3: g/a: field 'type': expected button, axis or vector2, got 'knob'")]
    [InlineData("groups:\n  g:\n    a: { bindings: [key:A] }\n", "input.yaml:3: g/a: missing 'type'")]
    [InlineData("groups:\n  g:\n    a: { type: button, bindngs: [key:A] }\n", "input.yaml:3: g/a: an action has no key 'bindngs' (did you mean bindings?)")]
    [InlineData("groups:\n  g:\n    a: { type: vector2, bindings: [key:A] }\n", "input.yaml:3: g/a: binding 0: 'key:A' gives one value")]
    [InlineData("groups:\n  g:\n    a: { type: button, bindings: [key:A] }\n    b: { type: button, bindings: [key:B, key:A] }\n", "input.yaml:4: g/b: binding 1: 'key:A' is already a's binding 'key:A'")]
    [InlineData("settings: { mouseSensitivity: -1 }\n", "input.yaml:1: settings: field 'mouseSensitivity': expected a positive number, got '-1'")]
    [InlineData("settings:\n  stickDeadZone: 1\n", "input.yaml:2: settings: field 'stickDeadZone': expected a number from 0 to below 1, got '1'")]
    [InlineData("setings: {}\n", "input.yaml:1: no top-level key 'setings' (did you mean settings?)")]
    [InlineData("groups: [a, b\n", "input.yaml:")]
    public void Errors_name_file_line_group_and_action(string text, string expected)
    {
        var w = new InputWorld();
        var e = Assert.Throws<ContentException>(() => InputMapFile.Apply(text, "input.yaml", w.Actions, w.Input));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_problem_of_the_file_is_reported_together_and_the_map_keeps_nothing_half_read()
    {
        var w = new InputWorld();
        var e = Assert.Throws<ContentException>(() => InputMapFile.Apply("""
            groups:
              g:
                a: { type: button, bindings: [key:Hyper] }
                b: { type: axis, rate: -2, bindings: [key:B] }
            """, "input.yaml", w.Actions, w.Input));
        Assert.Equal(2, e.Errors.Count);
        // The world already had a map with jump in it. Finding it afterwards shows that refused
        // text leaves the earlier actions in place.
        Assert.Contains(w.Actions.Actions, a => a.Name == "jump");
    }
}
