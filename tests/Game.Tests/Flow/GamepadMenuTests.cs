using Velmora.Engine.Input;
using Velmora.Game.State;

namespace Velmora.Game.Tests.Flow;

/// <summary>The gamepad drives the menus as the keys do: d-pad moves focus, A confirms, B and Start go back.</summary>
public class GamepadMenuTests
{
    private static void Press(Scenario s, GamepadButton button)
    {
        s.Host.PadButton(button, true);
        s.Frames(1);
        s.Host.PadButton(button, false);
        s.Frames(1);
    }

    [Fact]
    public void On_the_title_B_and_Start_open_and_close_the_exit_dialog_and_A_plays()
    {
        using var s = Scenario.Start(SceneNames.Start, network: false);
        s.Frames(1);
        s.Step("B opens the exit dialog, as Esc does", () =>
        {
            Press(s, GamepadButton.East);
            Assert.True(s.IsActive("Canvas/ExitPanel"));
        });
        s.Step("Start closes it again", () =>
        {
            Press(s, GamepadButton.Start);
            Assert.False(s.IsActive("Canvas/ExitPanel"));
        });
        s.Step("A plays, as Enter does", () =>
        {
            Press(s, GamepadButton.South);
            Assert.Contains(s.Log, l => l.Contains("scene loaded: Main_Menu"));
        });
        s.NoErrors();
    }

    [Fact]
    public void The_game_reads_its_default_controls_from_content()
    {
        using var s = Scenario.Start(SceneNames.Start, network: false);
        var actions = s.World.Actions;
        // Q/E lean on foot, so use is F; the car shares keys with walking but not within itself.
        Assert.Equal("key:F", actions["use"].Bindings[0].Path);
        Assert.Equal(["key:Q", "key:E"], new[] { actions["leanLeft"].Bindings[0].Path, actions["leanRight"].Bindings[0].Path });
        Assert.Equal("key:Space", actions["handbrake"].Bindings[0].Path);
        Assert.Equal("vehicle", actions["handbrake"].Group);
        Assert.DoesNotContain(s.Log, l => l.StartsWith("input:"));
    }
}
