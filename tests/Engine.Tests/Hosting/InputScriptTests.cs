/*
 * Pins down how InputScript.Parse turns text into timed commands, without a host to run them. Good
 * text comes back as Commands sorted by time, with comments and blank lines dropped, while a bad
 * line throws a FormatException that starts with the script's name and line number.
 */
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void Parses_commands_in_time_order_keeping_file_order_for_ties()
    {
        var s = InputScript.Parse("""
            # the title
            at 2 click Canvas/Menu/Play   # then wait
            at 0.5 key Escape
            at 2 screenshot out/title.png

            at 1 press Canvas/Nitro
            """, "t.txt");
        Assert.Equal(
            [(0.5, "key", "Escape", 3), (1.0, "press", "Canvas/Nitro", 6), (2.0, "click", "Canvas/Menu/Play", 2), (2.0, "screenshot", "out/title.png", 4)],
            s.Commands.Select(c => (c.At, c.Verb, c.Argument, c.Line)));
    }

    /// <summary>
    /// NaN, Infinity and -1 all pass an ordinary double parse, and 5 passes an ordinary enum parse,
    /// so these rows hold the parser to checks beyond those. Names and argument counts are checked
    /// while parsing, so a typo shows up before any command has run.
    /// </summary>
    [Theory]
    [InlineData("click Canvas/Play", "t.txt:1: expected 'at SECONDS COMMAND ARGUMENT'")]
    [InlineData("at soon click Canvas/Play", "t.txt:1: 'soon' is not a number of seconds")]
    [InlineData("at -1 click Canvas/Play", "t.txt:1: '-1' is not a number of seconds")]
    [InlineData("at NaN click Canvas/Play", "t.txt:1: 'NaN' is not a number of seconds")]
    [InlineData("at Infinity click Canvas/Play", "t.txt:1: 'Infinity' is not a number of seconds")]
    [InlineData("at 1 tap Canvas/Play", "t.txt:1: unknown command 'tap'")]
    [InlineData("at 1 key Hyper", "t.txt:1: unknown key 'Hyper'")]
    [InlineData("at 1 click", "t.txt:1: expected")]
    [InlineData("at 1 keydown 5", "t.txt:1: unknown key '5'")]
    [InlineData("at 1 mousemove 4", "t.txt:1: mousemove takes DX DY in pixels, got '4'")]
    [InlineData("at 1 mousemove 4 down", "t.txt:1: mousemove takes DX DY")]
    [InlineData("at 1 mousedown side", "t.txt:1: unknown mouse button 'side' (known: left, right, middle)")]
    [InlineData("at 1 paddown z", "t.txt:1: unknown gamepad button 'z' (known: a, b, x, y")]
    [InlineData("at 1 padaxis lefty", "t.txt:1: padaxis takes AXIS VALUE")]
    [InlineData("at 1 padaxis wheel 1", "t.txt:1: padaxis takes AXIS VALUE")]
    [InlineData("at 1 padaxis lt full", "t.txt:1: 'full' is not a number")]
    public void Bad_lines_are_errors_naming_file_and_line(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line, "t.txt"));
        Assert.StartsWith(expected, e.Message);
    }
}
