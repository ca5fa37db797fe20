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

    [Theory]
    [InlineData("click Canvas/Play", "t.txt:1: expected 'at SECONDS COMMAND ARGUMENT'")]
    [InlineData("at soon click Canvas/Play", "t.txt:1: 'soon' is not a number of seconds")]
    [InlineData("at -1 click Canvas/Play", "t.txt:1: '-1' is not a number of seconds")]
    [InlineData("at NaN click Canvas/Play", "t.txt:1: 'NaN' is not a number of seconds")]
    [InlineData("at Infinity click Canvas/Play", "t.txt:1: 'Infinity' is not a number of seconds")]
    [InlineData("at 1 tap Canvas/Play", "t.txt:1: unknown command 'tap'")]
    [InlineData("at 1 key Hyper", "t.txt:1: unknown key 'Hyper'")]
    [InlineData("at 1 click", "t.txt:1: expected")]
    public void Bad_lines_are_errors_naming_file_and_line(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line, "t.txt"));
        Assert.StartsWith(expected, e.Message);
    }
}
