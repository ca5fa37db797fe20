/*
 * Pins down the text form of a binding. Parse reads it into a canonical Path and a Shape, TryParse
 * reports bad text through an error string, and Fits decides whether a binding can feed an action
 * of a given type.
 */
using Velmora.Engine.Input;

namespace Velmora.Engine.Tests.Input;

public class InputBindingTests
{
    /// <summary>
    /// Letter case and outer spaces do not matter on input. Inside axis(…) and vector(…) a bare
    /// name means a key, so axis(A,D) becomes axis(key:A, key:D). An empty slot, none, has the
    /// Button shape.
    /// </summary>
    [Theory]
    [InlineData("key:w", "key:W", ActionType.Button)]
    [InlineData(" KEY:leftshift ", "key:LeftShift", ActionType.Button)]
    [InlineData("mouse:Left", "mouse:left", ActionType.Button)]
    [InlineData("mouse:delta", "mouse:delta", ActionType.Vector2)]
    [InlineData("mouse:wheel", "mouse:wheel", ActionType.Axis)]
    [InlineData("mouse:wheeldown", "mouse:wheeldown", ActionType.Button)]
    [InlineData("pad:A", "pad:a", ActionType.Button)]
    [InlineData("pad:leftstick", "pad:leftstick", ActionType.Vector2)]
    [InlineData("pad:rightstick.y", "pad:rightstick.y", ActionType.Axis)]
    [InlineData("pad:rt", "pad:rt", ActionType.Axis)]
    [InlineData("axis(A,D)", "axis(key:A, key:D)", ActionType.Axis)]
    [InlineData("vector(Up, Down, pad:left, mouse:right)", "vector(key:Up, key:Down, pad:left, mouse:right)", ActionType.Vector2)]
    [InlineData("None", "none", ActionType.Button)]
    public void Bindings_read_into_one_canonical_spelling(string text, string path, ActionType shape)
    {
        var b = InputBinding.Parse(text);
        Assert.Equal(path, b.Path);
        Assert.Equal(shape, b.Shape);
        // What the store keeps reads back as itself.
        Assert.Equal(path, InputBinding.Parse(b.Path).Path);
    }

    /// <summary>
    /// The bare W allowed inside a composite is refused by itself, and None is not a key: an
    /// unbound slot is written none, without a device. A composite's parts must be buttons, so the
    /// wheel is refused there although its single step, wheeldown, is one.
    /// </summary>
    [Theory]
    [InlineData("", "empty binding")]
    [InlineData("W", "'W' is not a binding")]
    [InlineData("key:Hyper", "unknown key 'Hyper'")]
    [InlineData("key:5", "unknown key '5'")]
    [InlineData("key:None", "unknown key 'None'")]
    [InlineData("mouse:side", "unknown mouse control 'side'")]
    [InlineData("pad:z", "unknown gamepad control 'z'")]
    [InlineData("joy:1", "unknown device 'joy'")]
    [InlineData("vector(W, S, A)", "vector(…) takes 4 buttons")]
    [InlineData("axis(mouse:wheel, D)", "'mouse:wheel' in axis(…) is not a button")]
    [InlineData("chord(A, B)", "unknown composite 'chord(…)'")]
    public void Bad_bindings_say_what_is_wrong(string text, string expected)
    {
        Assert.False(InputBinding.TryParse(text, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Fitting is wider than having the same shape. A key can feed an axis and a trigger can feed a
    /// button, but a whole stick feeds neither, and one value cannot fill a Vector2; four buttons
    /// in vector(…) can.
    /// </summary>
    [Theory]
    [InlineData("key:W", ActionType.Button, true)]
    [InlineData("pad:rt", ActionType.Button, true)]
    [InlineData("key:W", ActionType.Axis, true)]
    [InlineData("pad:leftstick", ActionType.Axis, false)]
    [InlineData("pad:leftstick", ActionType.Button, false)]
    [InlineData("vector(W, S, A, D)", ActionType.Vector2, true)]
    [InlineData("key:W", ActionType.Vector2, false)]
    [InlineData("axis(A, D)", ActionType.Vector2, false)]
    public void A_binding_fits_only_actions_of_a_kind_it_can_feed(string text, ActionType type, bool fits)
    {
        Assert.Equal(fits, InputBinding.Parse(text).Fits(type, out var error));
        // The error is empty exactly when the binding fits, so it can be tested or shown without a
        // null check.
        Assert.Equal(fits, error.Length == 0);
    }
}
