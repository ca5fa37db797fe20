using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Persistence;

/// <summary>
/// The preference store on disk: <c>prefs.db</c> in the player's data directory.
/// </summary>
/// <remarks>
/// Why SQLite in WAL mode rather than a settings file we rewrite: a rewrite that is cut short by a
/// crash or a kill leaves a torn or empty file, and two running copies of the game overwrite each
/// other's whole file. SQLite commits are atomic, <c>synchronous=FULL</c> makes each one durable before
/// the Set call returns, WAL lets readers carry on while the other copy writes, and the busy timeout
/// makes a second writer wait instead of failing (last write wins per key).
/// Reads are answered from an in-memory copy of every key, without a query: only once per
/// <see cref="RefreshInterval"/> does a read ask <c>PRAGMA data_version</c> whether another connection
/// committed, and reload the copy when one did, so another running copy's writes show up within
/// that interval (or at once after <see cref="Refresh"/>). This store's own writes are in the copy
/// as soon as they are on disk.
/// </remarks>
public sealed class SqlitePrefStore : IPrefStore, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Bumped when the table layout changes; a store written by a newer build is not guessed at.</summary>
    internal const int SchemaVersion = 1;

    private const int BusyTimeoutMilliseconds = 5_000;

    /// <summary>How stale a read may be about another copy's writes: about one frame at 60 Hz.</summary>
    public static readonly TimeSpan DefaultRefreshInterval = TimeSpan.FromSeconds(1.0 / 60.0);

    // SQLite result codes that mean the file itself is damaged, as opposed to locked or unwritable.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const int IntType = 1;
    private const int FloatType = 2;
    private const int TextType = 3;

    private static readonly string[] ExpectedColumns = ["key", "type", "int_value", "real_value", "text_value"];

    private readonly object _gate = new();
    private readonly PlatformLog _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertType;
    private readonly SqliteParameter _upsertInt;
    private readonly SqliteParameter _upsertReal;
    private readonly SqliteParameter _upsertText;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _dataVersion;
    private readonly SqliteCommand _selectAll;
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    private readonly long _refreshTicks;
    private long _seenDataVersion;
    private long _nextRefreshCheck;
    private bool _readFailureLogged;
    private bool _disposed;

    private SqlitePrefStore(string path, SqliteConnection connection, PlatformLog log, TimeSpan refreshInterval)
    {
        DatabasePath = path;
        _connection = connection;
        _log = log;
        RefreshInterval = refreshInterval;
        _refreshTicks = (long)(refreshInterval.TotalSeconds * Stopwatch.Frequency);

        _upsert = Prepare(
            "INSERT INTO prefs (key, type, int_value, real_value, text_value) VALUES ($key, $type, $int, $real, $text) "
            + "ON CONFLICT (key) DO UPDATE SET type = excluded.type, int_value = excluded.int_value, "
            + "real_value = excluded.real_value, text_value = excluded.text_value");
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$type", SqliteType.Integer);
        _upsertInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsertReal = _upsert.Parameters.Add("$real", SqliteType.Real);
        _upsertText = _upsert.Parameters.Add("$text", SqliteType.Text);

        _delete = Prepare("DELETE FROM prefs WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = Prepare("DELETE FROM prefs");
        _dataVersion = Prepare("PRAGMA data_version");
        _selectAll = Prepare("SELECT key, type, int_value, real_value, text_value FROM prefs");

        _seenDataVersion = ReadDataVersion();
        Reload();
        _nextRefreshCheck = Stopwatch.GetTimestamp() + _refreshTicks;
    }

    /// <summary>Full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>The longest a read serves the in-memory copy before it looks for another connection's commits.</summary>
    public TimeSpan RefreshInterval { get; }

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="dataDirectory"/>. A store that cannot be read
    /// is moved aside with one log line and a fresh one is started; I/O failures that are not damage
    /// (permissions, a full disk) are thrown. <paramref name="refreshInterval"/> defaults to
    /// <see cref="DefaultRefreshInterval"/>.
    /// </summary>
    public static SqlitePrefStore Open(string dataDirectory, PlatformLog log, TimeSpan? refreshInterval = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        TimeSpan interval = refreshInterval ?? DefaultRefreshInterval;
        ArgumentOutOfRangeException.ThrowIfLessThan(interval, TimeSpan.Zero, nameof(refreshInterval));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(interval, TimeSpan.FromDays(1), nameof(refreshInterval));
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);

        string? problem = CheckReadOnly(path);
        SqliteConnection? connection = problem is null ? Connect(path, out problem) : null;
        if (connection is null)
        {
            string movedTo = MoveAside(path);
            log.Line($"preference store unreadable ({problem}); moved aside to {Path.GetFileName(movedTo)}; starting fresh");
            connection = Connect(path, out problem)
                ?? throw new IOException($"fresh preference store at {path} is unreadable too ({problem})");
        }

        try
        {
            return new SqlitePrefStore(path, connection, log, interval);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => Read(key) is int value ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Read(key) is float value ? value : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read(key) is string value ? value : defaultValue;

    public void SetInt(string key, int value) => Write(key, IntType, value, null, null, value);

    public void SetFloat(string key, float value)
    {
        // SQLite cannot hold NaN (we store NULL and read that back as NaN) and drops the sign of zero;
        // normalising -0 here keeps this run's reads the same as the next run's.
        if (value == 0f)
        {
            value = 0f;
        }

        Write(key, FloatType, null, float.IsNaN(value) ? null : value, null, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, TextType, null, null, value, value);
    }

    public bool HasKey(string key) => Read(key) is not null;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _deleteAll.ExecuteNonQuery();
            _cache.Clear();
        }
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            RefreshWhenDue();
            return new Dictionary<string, object>(_cache, StringComparer.Ordinal);
        }
    }

    /// <summary>Looks for another connection's commits now instead of when the interval runs out.</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            RefreshIfChangedElsewhere();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _dataVersion.Dispose();
            _selectAll.Dispose();
            _connection.Dispose();
        }
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            RefreshWhenDue();
            return _cache.GetValueOrDefault(key);
        }
    }

    private void Write(string key, int type, long? intValue, double? realValue, string? textValue, object boxed)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _upsertKey.Value = key;
            _upsertType.Value = type;
            _upsertInt.Value = intValue.HasValue ? intValue.Value : DBNull.Value;
            _upsertReal.Value = realValue.HasValue ? realValue.Value : DBNull.Value;
            _upsertText.Value = textValue ?? (object)DBNull.Value;
            _upsert.ExecuteNonQuery();
            _cache[key] = boxed;
        }
    }

    private void RefreshWhenDue()
    {
        if (Stopwatch.GetTimestamp() >= _nextRefreshCheck)
        {
            RefreshIfChangedElsewhere();
        }
    }

    private void RefreshIfChangedElsewhere()
    {
        // Counted from the end of the check, so a slow disk cannot turn every read into a query.
        try
        {
            long version = ReadDataVersion();
            if (version != _seenDataVersion)
            {
                // The version was read before the rows: a commit landing in between only causes one
                // more reload, never a missed one. A failed reload leaves it unrecorded, so it is retried.
                Reload();
                _seenDataVersion = version;
            }
        }
        catch (SqliteException ex)
        {
            // Keep serving what we last read; a settings read is no reason to stop the game.
            if (!_readFailureLogged)
            {
                _readFailureLogged = true;
                _log.Line($"preference store read failed ({ex.Message}); using the values already loaded");
            }
        }
        finally
        {
            _nextRefreshCheck = Stopwatch.GetTimestamp() + _refreshTicks;
        }
    }

    private long ReadDataVersion() => Convert.ToInt64(_dataVersion.ExecuteScalar(), CultureInfo.InvariantCulture);

    private void Reload()
    {
        var fresh = new Dictionary<string, object>(StringComparer.Ordinal);
        using (SqliteDataReader reader = _selectAll.ExecuteReader())
        {
            while (reader.Read())
            {
                object? value = Decode(reader);
                if (value is not null)
                {
                    fresh[reader.GetString(0)] = value;
                }
            }
        }

        // Swapped in only once every row was read, so a failed read leaves the old values whole.
        _cache.Clear();
        foreach (KeyValuePair<string, object> entry in fresh)
        {
            _cache.Add(entry.Key, entry.Value);
        }
    }

    /// <summary>The row's value, or null for a row no build of ours would write (it reads as absent).</summary>
    private static object? Decode(SqliteDataReader row)
    {
        switch (row.GetInt64(1))
        {
            case IntType when !row.IsDBNull(2):
                long number = row.GetInt64(2);
                return number is >= int.MinValue and <= int.MaxValue ? (int)number : null;
            case FloatType:
                return row.IsDBNull(3) ? float.NaN : (float)row.GetDouble(3);
            case TextType when !row.IsDBNull(4):
                return row.GetString(4);
            default:
                return null;
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Looks the existing file over through a read-only connection, which leaves the database and its
    /// WAL exactly as found (a writable one would checkpoint or delete the WAL on close), so a file we
    /// refuse is moved aside intact. Returns the reason it is unreadable, or null.
    /// </summary>
    private static string? CheckReadOnly(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            return null;
        }

        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}");
            return Examine(connection, out _);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            return Describe(ex);
        }
        catch (SqliteException)
        {
            // Read-only access can fail for reasons that are not damage (a hot rollback journal left
            // by an old crash needs a writer); the writable connection decides.
            return null;
        }
    }

    /// <summary>
    /// Opens the database for the store, switching it to WAL and creating the table when it is new.
    /// Returns null with the reason when the file turns out damaged or not ours to read.
    /// </summary>
    private static SqliteConnection? Connect(string path, out string? problem)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            // Busy timeout first: the other copy may hold a lock while it writes or creates the table.
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}");
            problem = Examine(connection, out long version);
            if (problem is null)
            {
                Execute(connection, "PRAGMA journal_mode = WAL");
                Execute(connection, "PRAGMA synchronous = FULL");
                if (version < SchemaVersion)
                {
                    CreateSchema(connection);
                    problem = CheckLayout(connection);
                }
            }

            if (problem is not null)
            {
                connection.Dispose();
                return null;
            }

            return connection;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            connection.Dispose();
            problem = Describe(ex);
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // One connection for the life of the store; without pooling, Dispose really closes the file.
        Pooling = false,
        DefaultTimeout = BusyTimeoutMilliseconds / 1000,
    }.ToString();

    /// <summary>The reason the open database is unreadable, or null; a table still to be created is fine.</summary>
    private static string? Examine(SqliteConnection connection, out long version)
    {
        version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        return CheckIntegrity(connection)
            ?? (version > SchemaVersion ? $"schema version {version} is newer than this build reads ({SchemaVersion})" : null)
            ?? (version == SchemaVersion ? CheckLayout(connection) : null);
    }

    private static string? CheckIntegrity(SqliteConnection connection)
    {
        string result = Convert.ToString(Scalar(connection, "PRAGMA integrity_check"), CultureInfo.InvariantCulture) ?? "no answer";
        return result == "ok" ? null : "integrity check failed: " + FirstFinding(result);
    }

    private static string? CheckLayout(SqliteConnection connection)
    {
        var columns = new List<string>();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA table_info(prefs)";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(1));
            }
        }

        return columns.SequenceEqual(ExpectedColumns, StringComparer.Ordinal)
            ? null
            : "unexpected table layout: " + (columns.Count == 0 ? "no prefs table" : string.Join(", ", columns));
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // IMMEDIATE takes the write lock up front so two copies starting together create the table once.
        using SqliteTransaction transaction = connection.BeginTransaction(deferred: false);
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version == 0)
        {
            Execute(
                connection,
                "CREATE TABLE IF NOT EXISTS prefs ("
                + "key TEXT PRIMARY KEY NOT NULL, "
                + "type INTEGER NOT NULL CHECK (type IN (1, 2, 3)), "
                + "int_value INTEGER, "
                + "real_value REAL, "
                + "text_value TEXT) STRICT");
            Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
        }

        transaction.Commit();
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>The first concrete problem in an integrity report, skipping its "*** in database main ***" banner.</summary>
    private static string FirstFinding(string report)
    {
        string[] lines = report.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.FirstOrDefault(line => !line.StartsWith("***", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? report;
    }

    private static string Describe(SqliteException ex) => ex.SqliteErrorCode switch
    {
        SqliteCorrupt => "database disk image is malformed",
        SqliteNotADatabase => "file is not a database",
        _ => ex.Message,
    };

    /// <summary>Renames the database and its WAL/shared-memory files out of the way, keeping them for a later look.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int attempt = 2; File.Exists(target); attempt++)
        {
            target = $"{path}.corrupt-{stamp}-{attempt}";
        }

        File.Move(path, target);
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }

        return target;
    }
}
