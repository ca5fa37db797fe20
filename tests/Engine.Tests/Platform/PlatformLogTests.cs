/*
 * Tests a log that keeps its lines in memory, can append them to a file with a timestamp, and
 * raises an event for each. Lines in memory hold the bare text, while file lines carry the time in
 * front, so the two are checked differently. File tests work in a temporary directory that is
 * removed after each test. The later tests put the log under load, from many threads in one
 * process and from several processes on one file, and then check the limit on lines kept in
 * memory.
 */
using System.Text.RegularExpressions;
using Velmora.Engine.Platform;
using Velmora.Engine.Tests.Persistence;

namespace Velmora.Engine.Tests.Platform;

public sealed class PlatformLogTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    [Theory]
    [InlineData("engine started")]
    [InlineData("")]
    [InlineData("  leading and trailing spaces  ")]
    [InlineData("unicode \u00e9\u65e5\U0001F3AE")]
    [InlineData("12:00:00.000 looks like a timestamp already")]
    public void LineIsKeptExactlyAndWrittenToTheFileWithATimestamp(string text)
    {
        string path = _directory.File("game.log");
        using (var log = new PlatformLog(path, echoToStderr: false))
        {
            log.Line(text);
            Assert.Equal([text], log.Lines);
            Assert.True(log.IsWritingFile);
        }

        // Read only after the using block has closed the log, because ReadAllLines does not share
        // the file with a writer on every system.
        string fileLine = Assert.Single(File.ReadAllLines(path));
        // Escaping makes dots in the text match literally, and the anchors make lost or added
        // spaces fail the test.
        Assert.Matches(@"^\d{2}:\d{2}:\d{2}\.\d{3} " + Regex.Escape(text) + "$", fileLine);
    }

    [Fact]
    public void FileIsWrittenAsLinesArriveAndAppendedToAcrossRuns()
    {
        string path = _directory.File(Path.Combine("logs", "game.log"));
        using (var first = new PlatformLog(path, echoToStderr: false))
        {
            first.Line("first run");
            // Readable before the log is closed: a crash must not lose what was logged.
            Assert.EndsWith(" first run", ReadShared(path).Single());
        }

        using (var second = new PlatformLog(path, echoToStderr: false))
        {
            second.Line("second run");
            // Lines of an earlier run stay in the file and are not loaded into the new log's
            // memory.
            Assert.Equal(["second run"], second.Lines);
        }

        string[] lines = ReadShared(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" first run", lines[0]);
        Assert.EndsWith(" second run", lines[1]);
    }

    [Fact]
    public void UnopenableFileIsReportedOnceAndLoggingGoesOn()
    {
        // A directory where the file should be cannot be opened as a file.
        string path = _directory.File("is-a-directory");
        Directory.CreateDirectory(path);

        using var log = new PlatformLog(path, echoToStderr: false);
        log.Line("one");
        log.Line("two");

        Assert.False(log.IsWritingFile);
        // One report about the file plus the two logged lines. A second report for the second line
        // would make it four.
        Assert.Equal(3, log.Lines.Count);
        Assert.StartsWith("log file unavailable (", log.Lines[0]);
        Assert.EndsWith("); logging to stderr only", log.Lines[0]);
        Assert.Equal(["one", "two"], log.Lines.Skip(1));
    }

    [Fact]
    public void LineWrittenIsRaisedWithTheExactTextInOrder()
    {
        using PlatformLog log = PlatformLog.Memory();
        var seen = new List<string>();
        // The list's own Add method is the handler, so the list shows both the text passed and the
        // order of the calls.
        log.LineWritten += seen.Add;

        log.Line("a");
        log.Line("b \u00e9");

        Assert.Equal(["a", "b \u00e9"], seen);
        Assert.False(log.IsWritingFile);
    }

    [Fact]
    public void LinesFromManyThreadsAreAllKeptWhole()
    {
        const int threads = 8;
        const int perThread = 250;
        string path = _directory.File("busy.log");
        using (var log = new PlatformLog(path, echoToStderr: false))
        {
            // Eight threads with 250 lines each give 2000 different texts. An equal count of
            // distinct lines then shows that none was lost, doubled or mixed with another.
            Parallel.For(0, threads, t =>
            {
                for (int i = 0; i < perThread; i++)
                {
                    log.Line($"thread {t} line {i}");
                }
            });

            IReadOnlyList<string> lines = log.Lines;
            Assert.Equal(threads * perThread, lines.Count);
            Assert.Equal(threads * perThread, lines.Distinct().Count());
        }

        string[] fileLines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, fileLines.Length);
        // A single digit is enough for the thread number, as it runs from 0 to 7. Two writes run
        // together on one line would not match.
        Assert.All(fileLines, line => Assert.Matches(@"^\d{2}:\d{2}:\d{2}\.\d{3} thread \d line \d+$", line));
    }

    [Fact]
    public void CopiesOfTheGameAppendingToOneLogLoseNoLine()
    {
        // Separate processes, released together so their writes overlap: a log that writes at an
        // offset remembered from open overwrites the other copies' lines.
        const int copies = 4;
        const int linesEach = 2_000;
        string path = _directory.File("shared.log");
        // Each writer is a process of its own, given a mode, the shared path, a name for its lines
        // and how many to write.
        var writers = Enumerable.Range(0, copies)
            .Select(c => PrefStoreWriterProcess.Start("log", path, $"copy{c}", linesEach.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        try
        {
            // Processes take different times to start. Waiting for a first line from each before
            // sending go keeps an early one from finishing before the others begin.
            Assert.All(writers, w => Assert.True(w.WaitForLines(1, TimeSpan.FromSeconds(30)), "a writer never got ready"));
            writers.ForEach(w => w.Send("go"));
            Assert.All(writers, w => Assert.Equal(0, w.WaitForExit(TimeSpan.FromSeconds(60))));
        }
        finally
        {
            // Runs even when a wait or an exit code fails, so the writers are released in that
            // case too.
            writers.ForEach(w => w.Dispose());
        }

        string[] fileLines = File.ReadAllLines(path);
        Assert.All(fileLines, line => Assert.Matches(@"^\d{2}:\d{2}:\d{2}\.\d{3} copy\d \d+$", line));
        // With every line whole, the total of 8000 shows that no copy wrote over another's output.
        Assert.Equal(copies * linesEach, fileLines.Length);
        for (int c = 0; c < copies; c++)
        {
            // Each copy's own lines arrive complete and in the order it wrote them.
            var own = fileLines.Where(l => l.Contains($" copy{c} ", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, linesEach), own);
        }
    }

    [Fact]
    public void OldestLinesAreDroppedPastTheCap()
    {
        using PlatformLog log = PlatformLog.Memory();
        // Writes the numbers 0 to cap + 4. The five oldest, 0 to 4, must go, which leaves 5 as the
        // first line and cap + 4 as the last.
        for (int i = 0; i < PlatformLog.MaxKeptLines + 5; i++)
        {
            log.Line(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        IReadOnlyList<string> lines = log.Lines;
        Assert.Equal(PlatformLog.MaxKeptLines, lines.Count);
        Assert.Equal("5", lines[0]);
        Assert.Equal((PlatformLog.MaxKeptLines + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), lines[^1]);
        // Dropped lines are counted, so a reader can tell that the kept list is not the whole log.
        Assert.Equal(5, log.DroppedLines);
    }

    /// <summary>
    /// Opens the file with write sharing so that it can be read while a log still holds it open.
    /// Dropping empty entries removes the piece after the final line break.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
