using System.Globalization;
using System.Text;

namespace Velmora.Engine.Platform;

/// <summary>
/// The game's log: every line goes to stderr, to the log file (with a timestamp) and to an
/// in-memory list that the debug overlay and tests read. Safe to call from any thread.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    /// <summary>Oldest lines are dropped past this, so a line logged every frame cannot eat memory.</summary>
    public const int MaxKeptLines = 10_000;

    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private readonly bool _echoToStderr;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private AppendOnlyFile? _file;
    private int _droppedLines;

    public PlatformLog(string? logFilePath, bool echoToStderr = true)
        : this(logFilePath, echoToStderr, strict: false)
    {
    }

    private PlatformLog(string? logFilePath, bool echoToStderr, bool strict)
    {
        _echoToStderr = echoToStderr;
        LogFilePath = logFilePath;
        if (logFilePath is null)
        {
            return;
        }

        try
        {
            string? directory = Path.GetDirectoryName(Path.GetFullPath(logFilePath));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            _file = AppendOnlyFile.Open(logFilePath);
        }
        catch (Exception ex) when (!strict && ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Line($"log file unavailable ({ex.Message}); logging to stderr only");
        }
    }

    /// <summary>
    /// A log whose file must open: the failure is thrown (IOException, UnauthorizedAccessException)
    /// instead of being logged, for a host that treats an unwritable data folder as fatal.
    /// </summary>
    public static PlatformLog OpenFile(string logFilePath, bool echoToStderr = true)
    {
        ArgumentNullException.ThrowIfNull(logFilePath);
        return new PlatformLog(logFilePath, echoToStderr, strict: true);
    }

    /// <summary>A log that only keeps lines in memory: no file, no stderr.</summary>
    public static PlatformLog Memory() => new(logFilePath: null, echoToStderr: false);

    /// <summary>Raised after a line is recorded, on the thread that logged it.</summary>
    public event Action<string>? LineWritten;

    public string? LogFilePath { get; }

    /// <summary>True while lines are also going to the log file.</summary>
    public bool IsWritingFile
    {
        get
        {
            lock (_gate)
            {
                return _file is not null;
            }
        }
    }

    /// <summary>Lines dropped from <see cref="Lines"/> because more than <see cref="MaxKeptLines"/> were logged.</summary>
    public int DroppedLines
    {
        get
        {
            lock (_gate)
            {
                return _droppedLines;
            }
        }
    }

    /// <summary>A snapshot of the kept lines, oldest first, exactly as logged (no timestamps).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Line(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? fileFailure = null;
        lock (_gate)
        {
            if (_lines.Count == MaxKeptLines)
            {
                _lines.Dequeue();
                _droppedLines++;
            }

            _lines.Enqueue(text);
            if (_echoToStderr)
            {
                Console.Error.WriteLine(text);
            }

            if (_file is not null)
            {
                try
                {
                    // One write per line: another copy of the game appending to the same file cannot split it.
                    _file.Write(Utf8.GetBytes(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + text + Environment.NewLine));
                }
                catch (IOException ex)
                {
                    // Disk full or the file vanished: stop trying rather than fail on every line.
                    _file.Dispose();
                    _file = null;
                    fileFailure = $"log file write failed ({ex.Message}); logging to stderr only";
                }
            }
        }

        LineWritten?.Invoke(text);
        if (fileFailure is not null)
        {
            Line(fileFailure);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
