/*
 * Parses a timed input script and plays it into a GameHost. Parse checks the form of each line,
 * throws a FormatException that names source and line at the first bad one, and sorts the commands
 * by time. RunDue then walks the sorted list with a cursor that only moves forward, so an instance
 * plays once and has to be called again as play time grows. It converts arguments a second time
 * without testing the results, relying on the checks made in Parse.
 */
using System.Globalization;
using Velmora.Engine.Input;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Timed input read from a file, one command a line, '#' starts a comment:
/// "at SECONDS click|press|release OBJECT/PATH", "at SECONDS key|keydown|keyup KEYNAME",
/// "at SECONDS mousemove DX DY" (pixels, y down), "at SECONDS mousedown|mouseup left|right|middle",
/// "at SECONDS paddown|padup BUTTON" (a, b, x, y, lb, rb, back, start, ls, rs, up, down, left, right),
/// "at SECONDS padaxis leftx|lefty|rightx|righty|lt|rt VALUE" (sticks −1…1 with y up, triggers 0…1),
/// "at SECONDS screenshot FILE.png".
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Matched case-sensitively, so "Click" is rejected. A verb added here also needs a case in
    /// RunDue, or it would be logged as run without doing anything, and one in ArgumentError if its
    /// argument has a fixed form.
    /// </summary>
    private static readonly string[] Verbs = ["click", "press", "release", "key", "keydown", "keyup", "mousemove", "mousedown", "mouseup", "paddown", "padup", "padaxis", "screenshot"];
    /// <summary>
    /// The position is the button number handed to GameHost.MouseButton (0 left, 1 right, 2
    /// middle), so the order matters.
    /// </summary>
    private static readonly string[] MouseButtons = ["left", "right", "middle"];
    private static readonly (string Name, GamepadAxis Axis)[] PadAxes =
    [
        ("leftx", GamepadAxis.LeftX), ("lefty", GamepadAxis.LeftY), ("rightx", GamepadAxis.RightX), ("righty", GamepadAxis.RightY),
        ("lt", GamepadAxis.LeftTrigger), ("rt", GamepadAxis.RightTrigger),
    ];
    private readonly List<ScriptCommand> _commands;
    /// <summary>
    /// Index of the first command not yet taken; everything before it has been started.
    /// </summary>
    private int _next;

    /// <summary>
    /// RunDue stops at the first command that is not due, so the list must arrive sorted by time.
    /// </summary>
    private InputScript(string source, List<ScriptCommand> commands)
    {
        Source = source;
        _commands = commands;
    }

    public string Source { get; }
    public IReadOnlyList<ScriptCommand> Commands => _commands;
    /// <summary>
    /// True from the start for a script without commands, and true as soon as the last command is
    /// taken, even if it failed.
    /// </summary>
    public bool Finished => _next >= _commands.Count;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string source)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // Cuts at the first '#' anywhere, so an object path or file name cannot contain one.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // The limit of 4 leaves the rest of the line in one piece: "at 1.5 click Menu/Start
            // Button" gives the argument "Menu/Start Button".
            var parts = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            // Blank and comment lines count too, so the number matches what an editor shows.
            string Where() => $"{source}:{i + 1}";
            if (parts.Length < 4 || parts[0] != "at")
                throw new FormatException($"{Where()}: expected 'at SECONDS COMMAND ARGUMENT', got '{line}'");
            // NaN would pass the "at < 0" test, hence the separate finite check.
            if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
                throw new FormatException($"{Where()}: '{parts[1]}' is not a number of seconds");
            if (!Verbs.Contains(parts[2]))
                throw new FormatException($"{Where()}: unknown command '{parts[2]}' (known: {string.Join(", ", Verbs)})");
            if (ArgumentError(parts[2], parts[3].Trim()) is { } error)
                throw new FormatException($"{Where()}: {error}");
            list.Add(new ScriptCommand(at, parts[2], parts[3].Trim(), i + 1));
        }
        // Stable: commands at the same time keep their file order.
        var ordered = list.Select((c, idx) => (c, idx)).OrderBy(p => p.c.At).ThenBy(p => p.idx).Select(p => p.c).ToList();
        return new InputScript(source, ordered);
    }

    /// <summary>What is wrong with a command's argument, or null when it is fine.</summary>
    private static string? ArgumentError(string verb, string arg)
    {
        switch (verb)
        {
            case "key" or "keydown" or "keyup":
                return TryKey(arg, out _) ? null : $"unknown key '{arg}'";
            case "mousemove":
                return TryNumbers(arg, 2, out _) ? null : $"mousemove takes DX DY in pixels, got '{arg}'";
            case "mousedown" or "mouseup":
                return Array.IndexOf(MouseButtons, arg.ToLowerInvariant()) >= 0 ? null : $"unknown mouse button '{arg}' (known: {string.Join(", ", MouseButtons)})";
            case "paddown" or "padup":
                return InputBinding.TryPadButton(arg, out _) ? null : $"unknown gamepad button '{arg}' (known: {string.Join(", ", InputBinding.PadButtonNames)})";
            case "padaxis":
                var p = arg.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (p.Length != 2 || !TryPadAxis(p[0], out _)) return $"padaxis takes AXIS VALUE with AXIS one of {string.Join(", ", PadAxes.Select(a => a.Name))}, got '{arg}'";
                return TryNumbers(p[1], 1, out _) ? null : $"'{p[1]}' is not a number";
            // Object paths and file names pass unchecked; a missing object only shows when RunDue
            // reaches the command.
            default:
                return null;
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numeric text, so "5" would become whichever key has that value;
    /// the digit test refuses it.
    /// </summary>
    private static bool TryKey(string text, out Key key) =>
        Enum.TryParse(text, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !char.IsDigit(text[0]);

    private static bool TryPadAxis(string text, out GamepadAxis axis)
    {
        foreach (var (name, a) in PadAxes)
            if (name.Equals(text, StringComparison.OrdinalIgnoreCase)) { axis = a; return true; }
        axis = default;
        return false;
    }

    /// <summary>
    /// Needs exactly count finite numbers: "10 -4" with count 2 gives [10, -4]. After a false
    /// result the array may be partly filled.
    /// </summary>
    private static bool TryNumbers(string text, int count, out float[] values)
    {
        var p = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        values = new float[count];
        if (p.Length != count) return false;
        for (int i = 0; i < count; i++)
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        return true;
    }

    /// <summary>Runs every command due by <paramref name="playSeconds"/>; errors name the script line.</summary>
    public void RunDue(GameHost host, double playSeconds, Action<string> screenshot)
    {
        // The small tolerance absorbs rounding in summed frame times: at 0.9999999999 a command
        // for second 1 still runs. One call runs all commands that are due.
        while (_next < _commands.Count && _commands[_next].At <= playSeconds + 1e-9)
        {
            // The cursor moves before the command runs, so one that throws is not repeated by a
            // later call.
            var c = _commands[_next++];
            try
            {
                switch (c.Verb)
                {
                    case "click": host.Click(c.Argument); break;
                    case "press": host.Press(c.Argument); break;
                    case "release": host.Release(c.Argument); break;
                    case "key": host.Tap(Enum.Parse<Key>(c.Argument, ignoreCase: true)); break;
                    // Holds until a matching keyup, whereas "key" goes through Tap, which queues
                    // its own release.
                    case "keydown" or "keyup": host.HoldKey(Enum.Parse<Key>(c.Argument, ignoreCase: true), c.Verb == "keydown"); break;
                    case "mousemove":
                        TryNumbers(c.Argument, 2, out var d);
                        host.MoveMouse(new System.Numerics.Vector2(d[0], d[1]));
                        break;
                    case "mousedown" or "mouseup": host.MouseButton(Array.IndexOf(MouseButtons, c.Argument.ToLowerInvariant()), c.Verb == "mousedown"); break;
                    case "paddown" or "padup":
                        InputBinding.TryPadButton(c.Argument, out var button);
                        host.PadButton(button, c.Verb == "paddown");
                        break;
                    case "padaxis":
                        var p = c.Argument.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                        TryPadAxis(p[0], out var axis);
                        TryNumbers(p[1], 1, out var v);
                        host.PadAxis(axis, v[0]);
                        break;
                    case "screenshot": screenshot(c.Argument); break;
                }
                // Reached only when the command did not throw, so a failed one leaves no such
                // line.
                host.Log.Line($"script: {c.Verb} {c.Argument}");
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Host refusals, such as an inactive widget, gain the script position here and
                // keep the first exception as inner; other exception types pass through unchanged.
                throw new InvalidOperationException($"{Source}:{c.Line}: {e.Message}", e);
            }
        }
    }
}
