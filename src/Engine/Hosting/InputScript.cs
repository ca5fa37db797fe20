using System.Globalization;
using Velmora.Engine.Input;

namespace Velmora.Engine.Hosting;

/// <summary>
/// Timed input read from a file: "at SECONDS click|press|release OBJECT/PATH",
/// "at SECONDS key KEYNAME", "at SECONDS screenshot FILE.png"; '#' starts a comment.
/// </summary>
public sealed class InputScript
{
    private static readonly HashSet<string> Verbs = ["click", "press", "release", "key", "screenshot"];
    private readonly List<ScriptCommand> _commands;
    private int _next;

    private InputScript(string source, List<ScriptCommand> commands)
    {
        Source = source;
        _commands = commands;
    }

    public string Source { get; }
    public IReadOnlyList<ScriptCommand> Commands => _commands;
    public bool Finished => _next >= _commands.Count;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    public static InputScript Parse(string text, string source)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{source}:{i + 1}";
            if (parts.Length < 4 || parts[0] != "at")
                throw new FormatException($"{Where()}: expected 'at SECONDS COMMAND ARGUMENT', got '{line}'");
            if (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !double.IsFinite(at) || at < 0)
                throw new FormatException($"{Where()}: '{parts[1]}' is not a number of seconds");
            if (!Verbs.Contains(parts[2]))
                throw new FormatException($"{Where()}: unknown command '{parts[2]}' (known: {string.Join(", ", Verbs)})");
            if (parts[2] == "key" && !Enum.TryParse<Key>(parts[3], ignoreCase: true, out _))
                throw new FormatException($"{Where()}: unknown key '{parts[3]}'");
            list.Add(new ScriptCommand(at, parts[2], parts[3].Trim(), i + 1));
        }
        // Stable: commands at the same time keep their file order.
        var ordered = list.Select((c, idx) => (c, idx)).OrderBy(p => p.c.At).ThenBy(p => p.idx).Select(p => p.c).ToList();
        return new InputScript(source, ordered);
    }

    /// <summary>Runs every command due by <paramref name="playSeconds"/>; errors name the script line.</summary>
    public void RunDue(GameHost host, double playSeconds, Action<string> screenshot)
    {
        while (_next < _commands.Count && _commands[_next].At <= playSeconds + 1e-9)
        {
            var c = _commands[_next++];
            try
            {
                switch (c.Verb)
                {
                    case "click": host.Click(c.Argument); break;
                    case "press": host.Press(c.Argument); break;
                    case "release": host.Release(c.Argument); break;
                    case "key": host.Tap(Enum.Parse<Key>(c.Argument, ignoreCase: true)); break;
                    case "screenshot": screenshot(c.Argument); break;
                }
                host.Log.Line($"script: {c.Verb} {c.Argument}");
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                throw new InvalidOperationException($"{Source}:{c.Line}: {e.Message}", e);
            }
        }
    }
}
