/*
 * Tests the gamepad on two levels. The dead-zone tests set axes on a bare InputState and read the
 * shaped value back at once, with no frame between. The others run an InputWorld, where the pad
 * either feeds actions or stands in for menu keys such as Enter and Escape, depending on enabled
 * groups and covers. Several of them hold a button across that switch, since one press must not
 * act on both sides.
 */
using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Input;

public class GamepadTests
{
    /// <summary>
    /// The dead zone works on the stick's length: zero up to 0.2, then (length − 0.2) / 0.8, capped
    /// at 1. So (0.15, 0.1) has length 0.18 and rests, 0.6 gives 0.5, 0.18 on both axes has length
    /// 0.255 and gives about 0.068, and (-1, 1) is cut back from 1.41 to 1.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Sticks => new()
    {
        { new Vector2(0.15f, 0.1f), Vector2.Zero },
        { new Vector2(0.6f, 0f), new Vector2(0.5f, 0f) },
        { new Vector2(1f, 0f), new Vector2(1f, 0f) },
        // Radial: a diagonal inside the zone on each axis alone but outside it together moves, and keeps its direction.
        { new Vector2(0.18f, 0.18f), Vector2.Normalize(new Vector2(1, 1)) * ((0.18f * MathF.Sqrt(2) - 0.2f) / 0.8f) },
        { new Vector2(-1f, 1f), Vector2.Normalize(new Vector2(-1, 1)) },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void Sticks_have_a_radial_dead_zone_and_reach_full_deflection(Vector2 raw, Vector2 expected)
    {
        var input = new InputState { StickDeadZone = 0.2f };
        input.SetGamepadAxis(GamepadAxis.LeftX, raw.X);
        input.SetGamepadAxis(GamepadAxis.LeftY, raw.Y);
        var v = input.GetStick(left: true);
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Y, v.Y, 4);
        // Moving the left stick must leave the right one at rest.
        Assert.Equal(Vector2.Zero, input.GetStick(left: false));
    }

    /// <summary>
    /// The same rescaling with a zone of 0.1: (0.55 − 0.1) / 0.9 = 0.5. A value exactly on the edge
    /// gives 0, and a negative one gives 0 rather than a pull the other way.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.3f, 0f)]
    public void Triggers_have_a_dead_zone_of_their_own(float raw, float expected)
    {
        var input = new InputState { TriggerDeadZone = 0.1f };
        input.SetGamepadAxis(GamepadAxis.LeftTrigger, raw);
        Assert.Equal(expected, input.GetTrigger(left: true), 4);
    }

    [Fact]
    public void A_held_stick_turns_the_view_at_the_rate_whatever_the_frame_length()
    {
        foreach (float frame in new[] { 1f / 30f, 1f / 144f })
        {
            var w = new InputWorld();
            w.Actions.Enable("onFoot");
            w.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
            float turned = 0;
            // The map gives look a rate of 180 per second, so half a second turns 90: 15 steps of
            // 6 at 1/30, or 72 steps of 1.25 at 1/144. Rounding guards the step count against a
            // float quotient just below a whole number.
            for (int i = 0; i < (int)Math.Round(0.5f / frame); i++)
            {
                w.World.Step(frame);
                turned += w.Actions.ReadVector2("look").X;
            }
            Assert.Equal(90f, turned, 1);
        }
    }

    [Fact]
    public void The_pad_drives_the_menus_until_a_group_is_enabled_and_again_under_a_cover()
    {
        var w = new InputWorld();
        w.Input.SetGamepadButton(GamepadButton.South, true);
        w.Frame();
        Assert.True(w.Input.GetKeyDown(Key.Enter) || w.Input.GetKey(Key.Enter));
        w.Input.SetGamepadButton(GamepadButton.South, false);
        w.Frame();
        Assert.False(w.Input.GetKey(Key.Enter));

        // From here the pad belongs to the game, so East must no longer read as Escape.
        w.Actions.Enable("onFoot");
        w.Actions.Enable("common");
        w.Frame();
        w.Input.SetGamepadButton(GamepadButton.East, true);
        w.Frame();
        Assert.False(w.Input.GetKey(Key.Escape));
        w.Input.SetGamepadButton(GamepadButton.East, false);

        // Start pauses; the pause panel (a cover) opens while Start is still held, and must not
        // read that same press as its Esc.
        w.Input.SetGamepadButton(GamepadButton.Start, true);
        w.Frame();
        Assert.True(w.Actions.WasPressedThisFrame("pause"));
        w.Cover();
        w.Frames(3);
        Assert.False(w.Input.GetKey(Key.Escape));
        // Letting go once is what allows the cover to hear the button. The next Start then reads
        // as Escape, while pause stays silent because the cover holds back all actions.
        w.Input.SetGamepadButton(GamepadButton.Start, false);
        w.Frame();
        w.Input.SetGamepadButton(GamepadButton.Start, true);
        w.World.Step(TestWorld.Frame);
        Assert.True(w.Input.GetKey(Key.Escape));
        Assert.False(w.Actions.IsPressed("pause"));
    }

    [Fact]
    public void The_A_that_closes_a_panel_does_not_also_jump()
    {
        var w = new InputWorld();
        w.Actions.Enable("onFoot");
        var panel = w.Cover();
        w.Frames(2);
        w.Input.SetGamepadButton(GamepadButton.South, true);
        w.Frame();
        w.World.Destroy(panel);
        var jump = w.Actions["jump"];
        // Several frames are checked because the panel's end and the return of the actions need
        // not fall in the same one; a late press edge would be caught as well.
        for (int i = 0; i < 3; i++)
        {
            w.Frame();
            Assert.False(jump.WasPressedThisFrame);
        }
        // The action does report the button as held, only without a press edge. Code that should
        // act once per press must therefore read WasPressedThisFrame and not IsPressed.
        Assert.True(jump.IsPressed);
        w.Input.SetGamepadButton(GamepadButton.South, false);
        w.Frame();
        w.Input.SetGamepadButton(GamepadButton.South, true);
        w.Frame();
        Assert.True(jump.WasPressedThisFrame);
    }

    [Fact]
    public void Unplugging_the_pad_releases_what_it_held()
    {
        var w = new InputWorld();
        w.Actions.Enable("onFoot");
        w.Input.SetGamepadButton(GamepadButton.South, true);
        w.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        w.Frame();
        Assert.True(w.Actions.IsPressed("jump"));
        // Unplugging clears buttons and axes together, and the next frame turns that into an
        // ordinary release edge, so code that waits for a release does not hang on a pad that has
        // gone.
        w.Input.SetGamepadConnected(false);
        w.Frame();
        Assert.True(w.Actions.WasReleasedThisFrame("jump"));
        Assert.Equal(Vector2.Zero, w.Actions.ReadVector2("move"));
    }
}
