using System.Text.RegularExpressions;

namespace Velmora.Engine.Content;

/// <summary>
/// Collects the problems of one build. Object paths are formatted at the end, because a template
/// root may still be renamed by the object that instances it after a problem inside it was found.
/// </summary>
internal sealed partial class ErrorSink
{
    private readonly List<(string File, long Line, Func<string> Text)> _entries = new();

    public int Count => _entries.Count;

    public void Add(string file, long line, string message) => _entries.Add((file, line, () => $"{file}:{line}: {message}"));

    public void Add(string file, long line, Func<string> objectPath, string? field, string message) =>
        _entries.Add((file, line, () => field is null
            ? $"{file}:{line}: {objectPath()}: {message}"
            : $"{file}:{line}: {objectPath()}: field '{field}': {message}"));

    /// <summary>Lines already formatted elsewhere (a template original's own build, a shared material).</summary>
    public void AddLines(IEnumerable<string> lines)
    {
        foreach (var l in lines)
        {
            var m = Where().Match(l);
            _entries.Add(m.Success ? (m.Groups[1].Value, long.Parse(m.Groups[2].Value), () => l) : ("", 0, () => l));
        }
    }

    /// <summary>Every problem once, by file and line (a template used twice reports its own problems once).</summary>
    public List<string> Lines() =>
        _entries.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).Select(e => e.Text()).Distinct().ToList();

    [GeneratedRegex(@"^(.*?):(\d+): ")]
    private static partial Regex Where();
}
