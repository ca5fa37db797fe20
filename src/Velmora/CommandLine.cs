/*
 * Turns the argument list into a CommandLine object in one left-to-right pass and holds the usage
 * text. Parse is the way in: it fills the private setters as it meets each option and hands path
 * values to NonEmpty or FullPath for checking. Bad input surfaces as an ArgumentException whose
 * message names the option or argument at fault, and no partly filled object is returned. Options
 * that were not given stay null, false or, for Prefs, an empty list.
 */
using System.Globalization;

namespace Velmora;

/// <summary>The game's command-line options.</summary>
public sealed class CommandLine
{
    public string? DataDirectory { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Kept as a list, so repeated keys all survive in the order they were given.
    /// </summary>
    public List<KeyValuePair<string, string>> Prefs { get; } = new();
    public bool Headless { get; private set; }
    public double? Seconds { get; private set; }
    /// <summary>
    /// Null means no limit was given, which differs from an explicit 0.
    /// </summary>
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Held exactly as typed, unlike the other paths here, which Parse makes absolute against the
    /// current directory.
    /// </summary>
    public string? Script { get; private set; }
    public string? Report { get; private set; }
    public bool Offline { get; private set; }
    public bool CheckContent { get; private set; }
    public bool Benchmark { get; private set; }
    public bool Msaa { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Written by hand, not derived from the switch in Parse, so an option added or changed there
    /// must be edited here too.
    /// </summary>
    public const string Usage = """
        Usage: Velmora [options]
          --data-dir DIR       where saves and the log live (default $XDG_DATA_HOME/velmora)
          --scene NAME         start in this scene instead of the boot scene
          --pref KEY=VALUE     set a stored preference before the first scene (repeatable)
          --headless           no window, no audio; fixed 60 Hz frames as fast as possible; links are logged, not opened
          --seconds S          stop after S seconds of play (finite, 0 or more)
          --frames N           stop after N frames (0 or more)
          --screenshot FILE    write the last frame as PNG (windowed)
          --script FILE        timed input: "at SECONDS click|press|release PATH", "at SECONDS key|keydown|keyup KEY", "at SECONDS mousemove DX DY", "at SECONDS mousedown|mouseup BUTTON", "at SECONDS paddown|padup BUTTON", "at SECONDS padaxis AXIS VALUE", "at SECONDS screenshot FILE"
          --report FILE        write a JSON report at exit
          --offline            report the network as unreachable
          --msaa               4x multisampling (slower under software rendering)
          --check-content      validate every scene and template, then exit
          --benchmark          run the rendering benchmark (with --headless: the engine's own cost); --scene stress or town
                               picks one built-in scene, any other name benchmarks that content scene
        """;

    /// <summary>
    /// The list must hold only options and their values; a leading program name would be rejected
    /// as unknown. When a single-value option is repeated, the last one wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. With
            // "--frames 10 --msaa", i moves from 0 to 1 here and the loop goes on at 2.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": c.DataDirectory = FullPath(a, Next()); break;
                case "--scene": c.Scene = Next(); break;
                case "--pref":
                    var kv = Next();
                    int eq = kv.IndexOf('=');
                    // Rejects both a missing '=' (-1) and an empty key (0). Only the first '='
                    // splits, so "a=b=c" gives key "a" and value "b=c", and "a=" gives an empty
                    // value.
                    if (eq <= 0) throw new ArgumentException($"--pref expects KEY=VALUE, got '{kv}'");
                    c.Prefs.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--headless": c.Headless = true; break;
                case "--seconds":
                    var s = Next();
                    // NaN and infinity parse as numbers but would never end the run.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !double.IsFinite(sec) || sec < 0)
                        throw new ArgumentException($"--seconds expects a finite number of seconds, 0 or more, got '{s}'");
                    c.Seconds = sec;
                    break;
                case "--frames":
                    var f = Next();
                    // TryParse already fails on fractions and on numbers too large for a long; the
                    // second test catches negatives, which parse.
                    if (!long.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                        throw new ArgumentException($"--frames expects a whole number, 0 or more, got '{f}'");
                    c.Frames = n;
                    break;
                case "--screenshot": c.Screenshot = FullPath(a, Next()); break;
                case "--script": c.Script = NonEmpty(a, Next()); break;
                case "--report": c.Report = FullPath(a, Next()); break;
                case "--offline": c.Offline = true; break;
                case "--check-content": c.CheckContent = true; break;
                case "--benchmark": c.Benchmark = true; break;
                case "--msaa": c.Msaa = true; break;
                // Only sets the flag; parsing goes on, so a bad option after it still throws.
                case "-h" or "--help": c.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return c;
    }

    /// <summary>A path option as given; an empty one is a usage error naming the option.</summary>
    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{option} needs a path, got an empty string") : value;

    /// <summary>The absolute form of a path option; an empty or malformed one is a usage error naming the option.</summary>
    private static string FullPath(string option, string value)
    {
        // Called just for its exception; a whitespace-only value could otherwise pass as a file
        // name on some platforms.
        NonEmpty(option, value);
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Folds the different path failures into the one exception type the rest of parsing
            // throws.
            throw new ArgumentException($"{option} '{value}': not a usable path ({e.Message})");
        }
    }
}
