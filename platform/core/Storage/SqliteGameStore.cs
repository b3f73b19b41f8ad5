using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Rollway.Platform.Diagnostics;
using SQLitePCL;

namespace Rollway.Platform.Storage;

/// <summary>
/// The game's store on one SQLite file in WAL mode with <c>synchronous=FULL</c>: every set is committed
/// before it returns. Reads come from an in-memory copy kept in step with every set, and a set of the value
/// already stored writes nothing, so a key written every frame costs a dictionary look-up.
/// <para>
/// A bad file never stops the game, and a good one is never thrown away. Only a file SQLite itself reports
/// as damaged or as no database (or a folder, or a -wal left without its database) is moved aside with its
/// companions under a dated name, by one process at a time, and the store starts afresh. A locked file is
/// waited for and then left alone; a read-only one is read and nothing is saved; a table of another shape
/// is copied into ours with the original kept, or, without our columns, refused. In each of these cases the
/// store keeps values for this run only and says so once in the log.
/// </para>
/// </summary>
public sealed class SqliteGameStore : IGameStore, IDisposable
{
    public const string FileName = "rollway.db";

    /// <summary>How long a locked file is waited for when the store opens.</summary>
    public static readonly TimeSpan DefaultBusyWait = TimeSpan.FromSeconds(5);

    private static readonly byte[] Header = Encoding.ASCII.GetBytes("SQLite format 3\0");
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly Func<DateTime> _now;
    private readonly TimeSpan _busyWait;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _clear;
    private int _skippedLogged;

    private SqliteGameStore(string path, Log? log, Func<DateTime>? now, TimeSpan? busyWait)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _now = now ?? (static () => DateTime.UtcNow);
        _busyWait = busyWait ?? DefaultBusyWait;
        PlayerOptions = new PlayerOptions(this);
        Open();
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>False when values last only for this run (see <see cref="Problem"/>).</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>The file was read but cannot be written: the game plays and nothing is saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Why nothing is saved this run; null when the file is in use.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether the values of the file (or of a fresh file) were read; false for a locked or refused one.</summary>
    public bool IsRead => IsPersistent || IsReadOnly;

    /// <summary>Where a damaged file found on open was moved to; null when the file was fine or absent.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Statements committed to the file since open; a set of an unchanged value adds nothing.</summary>
    public long WriteCount { get; private set; }

    /// <summary>Sets that could not be committed (disk full, file gone, over a limit); their values last for this run only.</summary>
    public long FailedWriteCount { get; private set; }

    /// <summary>Display, volume and key bindings, in their own table of the same file.</summary>
    public PlayerOptions PlayerOptions { get; }

    public IReadOnlyList<KeyValuePair<string, object>> Entries =>
        [.. _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new KeyValuePair<string, object>(p.Key, p.Value.Boxed))];

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>; never throws for a bad file.</summary>
    public static SqliteGameStore Open(string path, Log? log = null) => new(path, log, null, null);

    /// <summary>Opens <c>rollway.db</c> in the data folder.</summary>
    public static SqliteGameStore Open(DataFolder folder, Log? log = null) => new(folder.StoreFile, log, null, null);

    /// <summary>As <see cref="Open(string, Log)"/>, with the clock that dates a moved-aside file.</summary>
    public static SqliteGameStore Open(string path, Log? log, Func<DateTime> now) => new(path, log, now, null);

    /// <summary>As <see cref="Open(string, Log)"/>, waiting <paramref name="busyWait"/> (whole seconds, at least 1) for a locked file.</summary>
    public static SqliteGameStore Open(string path, Log? log, TimeSpan busyWait) => new(path, log, null, busyWait);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == StoredType.String ? v.Text! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The type a key is stored under, or null when it is absent.</summary>
    public StoredType? TypeOf(string key) => _values.TryGetValue(key, out var v) ? v.Type : null;

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    public void Clear()
    {
        if (_values.Count == 0)
        {
            return;
        }

        _values.Clear();
        Execute(_clear, "remove every key");
    }

    public void Dispose()
    {
        PlayerOptions.Release();
        _upsert?.Dispose();
        _clear?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _clear = null;
        _connection = null;
    }

    internal SqliteConnection? Connection => _connection;

    internal void CountWrite(bool committed)
    {
        if (committed)
        {
            WriteCount++;
        }
        else
        {
            FailedWriteCount++;
        }
    }

    internal void LogError(string text) => _log?.Error(text);

    private void Set(string key, in StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return;
        }

        if (!StoreTables.FitsKey(key) || (value.Type == StoredType.String && !StoreTables.FitsText(value.Text!)))
        {
            // Refused whole: a value the file could not give back must not seem saved.
            CountWrite(false);
            _log?.Error($"store: cannot save '{Shorten(key)}': a key is at most {StoreTables.MaxKeyBytes} bytes, a text value at most {StoreTables.MaxTextBytes} bytes");
            return;
        }

        _values[key] = value;
        if (_upsert is null)
        {
            return;
        }

        StoreTables.BindGameKey(_upsert, key, value);
        Execute(_upsert, $"save '{key}'");
    }

    internal static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "...");

    private void Execute(SqliteCommand? command, string what)
    {
        if (command is null)
        {
            return;
        }

        try
        {
            command.ExecuteNonQuery();
            CountWrite(true);
        }
        catch (SqliteException e)
        {
            CountWrite(false);
            _log?.Error($"store {FilePath}: cannot {what}: {e.Message}");
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"cannot make its folder ({e.Message})");
            return;
        }

        // Inspect, repair and create under one lock: a copy starting meanwhile sees the file before or after, never half-made.
        using var guard = StoreOpenLock.Acquire(FilePath, (_busyWait * 3) + TimeSpan.FromSeconds(10));
        var fault = Attach(loadValues: true);
        switch (fault?.Kind)
        {
            case null:
                return;
            case StoreFaultKind.ReadOnly:
                OpenReadOnly(fault.Reason);
                return;
            case StoreFaultKind.Unusable:
                Refuse(fault.Reason);
                return;
        }

        if (!guard.Held)
        {
            Refuse($"it is unusable ({fault.Reason}), and another copy of the game is opening it; it is left as it is");
            return;
        }

        MoveAside(fault.Reason);
        var again = Attach(loadValues: false);
        if (again is not null)
        {
            Refuse($"cannot make a fresh file ({again.Reason})");
        }
    }

    /// <summary>Keeps values for this run only and says why, once.</summary>
    private void Refuse(string reason)
    {
        _values.Clear();
        PlayerOptions.Forget();
        Problem = reason;
        _log?.Error($"store {FilePath}: {reason}; progress will not be saved this run");
    }

    /// <summary>Checks what SQLite would not report clearly (a folder, a foreign or cut-off header).</summary>
    private StoreFault? Inspect()
    {
        if (Directory.Exists(FilePath))
        {
            return StoreFault.Damaged("it is a folder");
        }

        if (!File.Exists(FilePath))
        {
            // Companions without their database belong to a file that is gone; replaying them into a new one is wrong.
            return Companions.Any(c => Path.Exists(FilePath + c)) ? StoreFault.Damaged("leftover -wal or -shm without a database") : null;
        }

        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length == 0)
            {
                return null;
            }

            var head = new byte[100];
            int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read < head.Length)
            {
                // SQLite would take a file cut inside its header for an empty database and write over it.
                return StoreFault.Damaged($"it is cut short ({read} bytes)");
            }

            return head.AsSpan(0, Header.Length).SequenceEqual(Header) ? null : StoreFault.Damaged("it is not a SQLite database");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is a matter of permissions, not of the file: it stays where it is.
            return StoreFault.Unusable($"it cannot be read ({e.Message})");
        }
    }

    private SqliteConnection NewConnection(string source, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyWait.TotalSeconds)),
    }.ToString());

    private StoreFault? Attach(bool loadValues)
    {
        var inspected = Inspect();
        if (inspected is not null)
        {
            return inspected;
        }

        var connection = NewConnection(FilePath, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();

            // Until the file passes the check, closing must not fold its -wal into it: both go aside as found.
            SetCheckpointOnClose(connection, false);
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                return StoreFault.ReadOnly("the file is read-only");
            }

            var integrity = Scalar(connection, "PRAGMA integrity_check");
            if (!string.Equals(integrity, "ok", StringComparison.Ordinal))
            {
                connection.Dispose();
                return StoreFault.Damaged($"the integrity check failed: {integrity?.ReplaceLineEndings(" ")}");
            }

            var mode = Scalar(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                _log?.Info($"store {FilePath}: journal mode is {mode}, not wal");
            }

            Run(connection, "PRAGMA synchronous=FULL");
            if (StoreTables.Prepare(connection, _now, text => _log?.Info($"store {FilePath}: {text}")) is { } refused)
            {
                connection.Dispose();
                return StoreFault.Unusable($"{refused}, so it is not the game's; it is left as it is");
            }

            SetCheckpointOnClose(connection, true);
            if (loadValues)
            {
                LoadValues(connection);
            }

            _upsert = StoreTables.PrepareGameKeyUpsert(connection);
            _clear = connection.CreateCommand();
            _clear.CommandText = "DELETE FROM game_keys";
            _clear.Prepare();
            _connection = connection;
            PlayerOptions.Prepare(connection);
            return null;
        }
        catch (SqliteException e)
        {
            _upsert?.Dispose();
            _clear?.Dispose();
            _upsert = null;
            _clear = null;
            connection.Dispose();
            _values.Clear();
            PlayerOptions.Forget();
            return StoreFault.From(e);
        }
    }

    /// <summary>Reads a file that cannot be written; the game plays on its values and saves nothing.</summary>
    private void OpenReadOnly(string reason)
    {
        // A WAL file in a read-only folder cannot be read without its -shm; immutable reads the database alone.
        string[] sources = [FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1"];
        string? last = null;
        foreach (var source in sources)
        {
            using var connection = NewConnection(source, SqliteOpenMode.ReadOnly);
            try
            {
                connection.Open();
                SetCheckpointOnClose(connection, false);
                var integrity = Scalar(connection, "PRAGMA integrity_check");
                if (!string.Equals(integrity, "ok", StringComparison.Ordinal))
                {
                    Refuse($"it is read-only and damaged ({integrity?.ReplaceLineEndings(" ")})");
                    return;
                }

                if (StoreTables.CheckReadable(connection) is { } refused)
                {
                    Refuse($"{refused}, so it is not the game's; it is left as it is");
                    return;
                }

                LoadValues(connection);
                IsReadOnly = true;
                Problem = $"it cannot be written ({reason})";
                _log?.Error($"store {FilePath} is read-only ({reason}): the game plays, but progress will not be saved this run");
                return;
            }
            catch (SqliteException e)
            {
                _values.Clear();
                PlayerOptions.Forget();
                last = e.Message;
            }
        }

        Refuse($"it can be neither written ({reason}) nor read ({last})");
    }

    private void LoadValues(SqliteConnection connection)
    {
        if (StoreTables.Exists(connection, StoreTables.GameKeys))
        {
            StoreTables.ReadGameKeys(connection, StoreTables.GameKeys, null, (key, value) => _values[key] = value, Skipped);
        }

        if (StoreTables.Exists(connection, StoreTables.PlayerOptions))
        {
            PlayerOptions.Load(connection, Skipped);
        }
    }

    /// <summary>A row of a hand-edited file that cannot be read: it reads as the default, and the file keeps it.</summary>
    private void Skipped(string what)
    {
        // A file of a million bad rows must not flood the log.
        if (_skippedLogged++ < 20)
        {
            _log?.Error($"store {FilePath}: skipped {what}; it reads as the default");
        }
    }

    private void MoveAside(string problem)
    {
        var stamp = _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; Path.Exists(aside) || Companions.Any(c => Path.Exists(aside + c)); n++)
        {
            aside = $"{FilePath}.corrupt-{stamp}-{n}";
        }

        var moved = new List<string>();
        foreach (var suffix in Companions.Prepend(string.Empty))
        {
            var from = FilePath + suffix;
            try
            {
                if (Directory.Exists(from))
                {
                    Directory.Move(from, aside + suffix);
                    moved.Add(from);
                }
                else if (File.Exists(from))
                {
                    File.Move(from, aside + suffix);
                    moved.Add(from);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Error($"store {FilePath}: cannot move {from} aside: {e.Message}");
            }
        }

        _values.Clear();
        PlayerOptions.Forget();
        MovedAsidePath = moved.Count > 0 ? aside : null;
        _log?.Error(moved.Count > 0
            ? $"store {FilePath} is unusable ({problem}); moved it aside to {aside} and started with defaults"
            : $"store {FilePath} is unusable ({problem}); started with defaults");
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException($"cannot set the checkpoint on close (code {rc})", rc);
        }
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
