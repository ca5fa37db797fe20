/*
 * Checks what a SQLite preference store does beyond the shared contract: keeping values across
 * reopening, its file layout, picking up commits from other stores and processes, concurrent
 * writers, and recovery from damaged files. A test case has one temporary directory, and opening
 * another store on it plays the part of a restart or a second running program. The Open helpers
 * create the stores, and the one that hands back a log lets a test assert that the store stayed
 * silent. Damage prepares broken database files, and ReadsEventually polls where a change arrives
 * with a delay.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Persistence;

public sealed class SqlitePrefStoreTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void ValuesSurviveReopening(float floatValue)
    {
        float beforeReopening;
        using (SqlitePrefStore store = Open())
        {
            store.SetInt("int", int.MinValue);
            store.SetFloat("float", floatValue);
            store.SetString("text", "caf\u00e9 \U0001F3AE");
            store.SetString("gone", "deleted before close");
            store.SetInt("retyped", 5);
            store.SetString("retyped", "now text");
            store.DeleteKey("gone");
            // Read while the first store is open. 0f equals -0f, so the check against floatValue
            // can't see a lost sign; comparing this value's bits after reopening still catches a
            // change between the two runs.
            beforeReopening = store.GetFloat("float", 123f);
        }

        using SqlitePrefStore reopened = Open(out PlatformLog log);
        // An unreadable file would be logged and replaced by an empty store, so a silent log means
        // the old file was accepted.
        Assert.Empty(log.Lines);
        Assert.Equal(["float", "int", "retyped", "text"], reopened.Snapshot().Keys.Order());
        Assert.Equal(int.MinValue, reopened.GetInt("int"));
        Assert.Equal("caf\u00e9 \U0001F3AE", reopened.GetString("text"));
        Assert.Equal("now text", reopened.GetString("retyped"));
        Assert.Equal(-1, reopened.GetInt("retyped", -1));

        // Equal to what was written (NaN stays NaN), and bit for bit what this run read before closing.
        float afterReopening = reopened.GetFloat("float", 123f);
        Assert.Equal(floatValue, afterReopening);
        Assert.Equal(BitConverter.SingleToInt32Bits(beforeReopening), BitConverter.SingleToInt32Bits(afterReopening));
    }

    [Fact]
    public void DeleteAllSurvivesReopening()
    {
        using (SqlitePrefStore store = Open())
        {
            store.SetInt("a", 1);
            store.DeleteAll();
        }

        using SqlitePrefStore reopened = Open();
        Assert.Empty(reopened.Snapshot());
    }

    [Fact]
    public void OnDiskLayoutIsVersionedWriteAheadLoggedAndReadableByAnySqliteTool()
    {
        using SqlitePrefStore store = Open();
        store.SetInt("i", -5);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");

        // A plain SQLite connection reads beside the open store. Without pooling, its file handle
        // closes on dispose and can't get in the way of deleting the directory.
        using var raw = new SqliteConnection($"Data Source={store.DatabasePath};Mode=ReadOnly;Pooling=False");
        raw.Open();
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode"));
        // Integers come back from SQLite as long, hence the long literals here.
        Assert.Equal(1L, Scalar(raw, "PRAGMA user_version"));
        Assert.Equal(-5L, Scalar(raw, "SELECT int_value FROM prefs WHERE key = 'i'"));
        // 0.5f converts to double exactly; 0.1f would not equal 0.1 here.
        Assert.Equal(0.5, Scalar(raw, "SELECT real_value FROM prefs WHERE key = 'f'"));
        Assert.Equal("x", Scalar(raw, "SELECT text_value FROM prefs WHERE key = 's'"));
        // The three rows hold one value of each kind, so three distinct types means the type
        // column tells them apart.
        Assert.Equal(3L, Scalar(raw, "SELECT COUNT(DISTINCT type) FROM prefs"));
    }

    [Fact]
    public void ReadsServeTheLoadedCopyUntilTheStoreLooksForOtherCommits()
    {
        // An interval no test outlives: only Refresh looks at the database.
        using SqlitePrefStore first = Open(LongInterval);
        using SqlitePrefStore second = Open(LongInterval);
        first.SetInt("shared", 1);
        // 0 is the default for a missing key: second still serves the copy it loaded before the
        // write.
        Assert.Equal(0, second.GetInt("shared"));
        second.Refresh();
        Assert.Equal(1, second.GetInt("shared"));

        first.SetInt("shared", 2);
        first.SetString("only-first", "hello");
        second.Refresh();
        Assert.Equal(2, second.GetInt("shared"));
        Assert.Equal("hello", second.GetString("only-first"));

        // The direction turns round here: first has to drop keys that second removed, so a refresh
        // must do more than add and update.
        second.DeleteKey("shared");
        first.Refresh();
        Assert.False(first.HasKey("shared"));

        second.DeleteAll();
        first.Refresh();
        Assert.Empty(first.Snapshot());

        // The store's own writes never wait for a refresh.
        second.SetFloat("own", 0.25f);
        Assert.Equal(0.25f, second.GetFloat("own"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void AnotherOpenStoresWritesShowUpOnceTheIntervalHasPassed(int intervalMilliseconds)
    {
        using SqlitePrefStore first = Open();
        using SqlitePrefStore second = Open(TimeSpan.FromMilliseconds(intervalMilliseconds));
        // Read before the write, so the 1 seen later can't have been loaded when second was
        // opened.
        Assert.Equal(0, second.GetInt("shared"));
        first.SetInt("shared", 1);
        first.DeleteKey("never-there");
        Assert.True(ReadsEventually(() => second.GetInt("shared") == 1), "the other store's write never showed up");
        first.DeleteAll();
        Assert.True(ReadsEventually(() => second.Snapshot().Count == 0), "the other store's delete never showed up");
    }

    [Fact]
    public void ARunningWriterProcesssCommitsShowUpWhileTheStoreStaysOpen()
    {
        using PrefStoreWriterProcess writer = PrefStoreWriterProcess.Start("counter", _directory.Path);
        Assert.True(writer.WaitForLines(1, TimeSpan.FromSeconds(20)), "writer printed nothing");
        using SqlitePrefStore store = Open(out PlatformLog log);
        // If this reads 120, the target is 170, a value the copy loaded at open can't hold, so
        // reaching it proves that later commits were picked up.
        int seenAtOpen = store.GetInt("counter");
        // Reported values are on disk; wait until the writer has gone well past what we saw at open.
        int target = seenAtOpen + 50;
        Assert.True(
            ReadsEventually(() => writer.Output.Count > 0 && int.Parse(writer.Output[^1], CultureInfo.InvariantCulture) >= target),
            "writer stopped counting");
        Assert.True(ReadsEventually(() => store.GetInt("counter") >= target), $"the store still reads {store.GetInt("counter")}, writer is past {target}");
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(2 * 24 * 3600.0)]
    public void RefreshIntervalOutsideZeroToADayIsRefused(double seconds)
    {
        // The larger case is two days, 172,800 seconds. Dispose runs only if Open fails to throw,
        // and then closes the store.
        Assert.Throws<ArgumentOutOfRangeException>(() => Open(TimeSpan.FromSeconds(seconds)).Dispose());
        // The interval must be refused before a database file is created.
        Assert.Empty(Directory.GetFiles(_directory.Path));
    }

    [Fact]
    public void TwoStoresWritingFromTwoThreadsKeepEveryKey()
    {
        const int keysEach = 150;
        using SqlitePrefStore first = Open(out PlatformLog log);
        using SqlitePrefStore second = Open();

        // Returns when both writers have finished and rethrows their exceptions, so a write that
        // fails on a locked database fails the test.
        Parallel.Invoke(
            () => WriteKeys(first, "left-", keysEach),
            () => WriteKeys(second, "right-", keysEach));

        using SqlitePrefStore reopened = Open();
        AssertHasKeys(reopened, "left-", keysEach);
        AssertHasKeys(reopened, "right-", keysEach);
        // first wrote the left keys itself; the right ones came from the other store and may be
        // missing from its copy until it refreshes.
        first.Refresh();
        AssertHasKeys(first, "right-", keysEach);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TwoProcessesCreatingAndWritingTheSameStoreKeepEveryKey()
    {
        const int keysEach = 300;
        using PrefStoreWriterProcess left = PrefStoreWriterProcess.Start("keys", _directory.Path, "left-", keysEach.ToString());
        using PrefStoreWriterProcess right = PrefStoreWriterProcess.Start("keys", _directory.Path, "right-", keysEach.ToString());
        // Both processes must have printed ready before either gets go; otherwise one could finish
        // before the other had started, and the writes wouldn't overlap.
        Assert.True(left.WaitForLines(1, TimeSpan.FromSeconds(20)));
        Assert.True(right.WaitForLines(1, TimeSpan.FromSeconds(20)));
        left.Send("go");
        right.Send("go");

        Assert.Equal(0, left.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, right.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(["ready", "done"], left.Output);
        Assert.Equal(["ready", "done"], right.Output);

        using SqlitePrefStore store = Open(out PlatformLog log);
        Assert.Empty(log.Lines);
        AssertHasKeys(store, "left-", keysEach);
        AssertHasKeys(store, "right-", keysEach);
        Assert.Equal(2 * keysEach, store.Snapshot().Count);
    }

    [Theory]
    [InlineData("garbage", "file is not a database")]
    [InlineData("truncated", "database disk image is malformed")]
    [InlineData("scribbled page", "integrity check failed: ")]
    [InlineData("newer schema", "schema version 99 is newer than this build reads (1)")]
    [InlineData("foreign table", "unexpected table layout: name, blob")]
    public void UnreadableStoreIsMovedAsideAndAFreshOneStarted(string damage, string reason)
    {
        byte[] damaged = Damage(damage);

        using (SqlitePrefStore store = Open(out PlatformLog log))
        {
            string line = Assert.Single(log.Lines);
            // Matched as a prefix with the bracket left open, since the reason may go on with
            // details, as it does for a failed integrity check.
            Assert.True(line.StartsWith($"preference store unreadable ({reason}", StringComparison.Ordinal), line);
            Assert.DoesNotContain("***", line);
            Assert.Matches(
                @"^preference store unreadable \(.+\); moved aside to prefs\.db\.corrupt-\d{14}; starting fresh$",
                line);

            Assert.Empty(store.Snapshot());
            store.SetString("after", "works");
            Assert.Equal("works", store.GetString("after"));

            string movedName = line.Split("moved aside to ")[1].Split(';')[0];
            Assert.Equal(damaged, File.ReadAllBytes(_directory.File(movedName)));
        }

        using SqlitePrefStore reopened = Open(out PlatformLog secondLog);
        Assert.Empty(secondLog.Lines);
        Assert.Equal("works", reopened.GetString("after"));
    }

    [Fact]
    public void WalAndSharedMemoryFilesMoveAsideWithTheDatabase()
    {
        File.WriteAllBytes(_directory.File("prefs.db"), Garbage(3));
        File.WriteAllBytes(_directory.File("prefs.db-wal"), [1, 2, 3, 4]);
        File.WriteAllBytes(_directory.File("prefs.db-shm"), [5, 6]);

        Open().Dispose();

        // The side files match the pattern too, so the predicate leaves out names ending in -wal
        // and -shm.
        string moved = Assert.Single(
            Directory.GetFiles(_directory.Path, "prefs.db.corrupt-*"),
            name => !name.EndsWith("-wal", StringComparison.Ordinal) && !name.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(Garbage(3), File.ReadAllBytes(moved));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(moved + "-wal"));
        // The shared-memory file is only an index SQLite rebuilds, so its bytes may change; it must still move.
        Assert.True(File.Exists(moved + "-shm"));
    }

    [Fact]
    public void ASecondDamageTheSameSecondDoesNotOverwriteTheFirstCopy()
    {
        File.WriteAllBytes(_directory.File("prefs.db"), Garbage(1));
        Open().Dispose();
        File.WriteAllBytes(_directory.File("prefs.db"), Garbage(2));
        // Both openings can fall within one second, so the timestamp alone may not tell the two
        // names apart.
        Open().Dispose();

        string[] moved = Directory.GetFiles(_directory.Path, "prefs.db.corrupt-*");
        // GetFiles promises no order. The comparison below needs the second copy's name to sort
        // after the first.
        Array.Sort(moved, StringComparer.Ordinal);
        Assert.Equal(2, moved.Length);
        Assert.Equal(Garbage(1), File.ReadAllBytes(moved[0]));
        Assert.Equal(Garbage(2), File.ReadAllBytes(moved[1]));
    }

    private static byte[] Garbage(int seed)
    {
        var bytes = new byte[8192];
        // The same seed gives the same bytes, so a test can call this again for the expected
        // content.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void WriteKeys(IPrefStore store, string prefix, int count)
    {
        for (int i = 0; i < count; i++)
        {
            store.SetInt(prefix + i, i);
        }
    }

    private static void AssertHasKeys(IPrefStore store, string prefix, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // -1 is not a written value; with a default of 0, a missing first key would go
            // unnoticed.
            Assert.Equal(i, store.GetInt(prefix + i, -1));
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>Leaves a damaged prefs.db of the given kind and returns its bytes.</summary>
    private byte[] Damage(string kind)
    {
        string path = _directory.File("prefs.db");
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, Garbage(7));
                break;
            case "truncated":
                byte[] whole = ManyPagedStore(path);
                // The header survives in the first half, but pages it counts on are gone.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "scribbled page":
                // The header and schema stay intact, so only a full integrity check finds this.
                byte[] pages = ManyPagedStore(path);
                // Overwrites the page in the middle: for 25 pages, 102,400 / 4096 / 2 * 4096 is
                // 49,152, the start of page index 12. Dividing before multiplying keeps the offset
                // on a page boundary.
                Garbage(9).AsSpan(0, 4096).CopyTo(pages.AsSpan(pages.Length / 4096 / 2 * 4096));
                File.WriteAllBytes(path, pages);
                break;
            case "newer schema":
                // Creates a valid store first, so the version number is the one thing wrong with
                // it.
                Open().Dispose();
                RawExecute(path, "PRAGMA user_version = 99");
                break;
            case "foreign table":
                // Version 1 passes the version check, so the wrong columns are what gets the file
                // refused.
                RawExecute(path, "CREATE TABLE prefs (name TEXT, blob BLOB); PRAGMA user_version = 1");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }

        return File.ReadAllBytes(path);
    }

    private byte[] ManyPagedStore(string path)
    {
        using (SqlitePrefStore store = Open())
        {
            // 400 values of 200 characters come to 80,000 bytes, at least 19 pages of 4096, so
            // there is a middle to cut or overwrite far from the first page.
            for (int i = 0; i < 400; i++)
            {
                store.SetString("key-" + i, new string((char)('a' + (i % 26)), 200));
            }
        }

        // Read after the store is closed, because SQLite moves the write-ahead log into the main
        // file when the last connection closes.
        return File.ReadAllBytes(path);
    }

    private static void RawExecute(string path, string sql)
    {
        // Creates the file if it doesn't exist, which the foreign table case relies on.
        using var raw = new SqliteConnection($"Data Source={path};Pooling=False");
        raw.Open();
        using SqliteCommand command = raw.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static readonly TimeSpan LongInterval = TimeSpan.FromHours(1);

    private SqlitePrefStore Open() => Open(out _);

    private SqlitePrefStore Open(TimeSpan refreshInterval) => SqlitePrefStore.Open(_directory.Path, PlatformLog.Memory(), refreshInterval);

    private SqlitePrefStore Open(out PlatformLog log)
    {
        log = PlatformLog.Memory();
        return SqlitePrefStore.Open(_directory.Path, log);
    }

    /// <summary>Polls until the condition holds; false after a generous deadline (a slow machine is not a failure).</summary>
    private static bool ReadsEventually(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true at
        // once.
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }
}
