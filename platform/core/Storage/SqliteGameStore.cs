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
/// A file that cannot be used (not a database, truncated, a folder, unreadable, failing the integrity check)
/// never stops the game: it is moved aside with its -wal and -shm under a dated name, the error is logged and
/// the store starts afresh. If even a fresh file cannot be made, the store keeps values for this run only.
/// </para>
/// </summary>
public sealed class SqliteGameStore : IGameStore, IDisposable
{
    public const string FileName = "rollway.db";

    private static readonly byte[] Header = Encoding.ASCII.GetBytes("SQLite format 3\0");
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly Func<DateTime> _now;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _clear;

    private SqliteGameStore(string path, Log? log, Func<DateTime>? now)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _now = now ?? (static () => DateTime.UtcNow);
        PlayerOptions = new PlayerOptions(this);
        Open();
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>False when no file could be used and values last only for this run.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Where an unusable file found on open was moved to; null when the file was fine or absent.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Statements committed to the file since open; a set of an unchanged value adds nothing.</summary>
    public long WriteCount { get; private set; }

    /// <summary>Sets that could not be committed (disk full, file gone); their values last for this run only.</summary>
    public long FailedWriteCount { get; private set; }

    /// <summary>Display, volume and key bindings, in their own table of the same file.</summary>
    public PlayerOptions PlayerOptions { get; }

    public IReadOnlyList<KeyValuePair<string, object>> Entries =>
        [.. _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new KeyValuePair<string, object>(p.Key, p.Value.Boxed))];

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>; never throws for a bad file.</summary>
    public static SqliteGameStore Open(string path, Log? log = null) => new(path, log, null);

    /// <summary>Opens <c>rollway.db</c> in the data folder.</summary>
    public static SqliteGameStore Open(DataFolder folder, Log? log = null) => new(folder.StoreFile, log, null);

    /// <summary>As <see cref="Open(string, Log)"/>, with the clock that dates a moved-aside file.</summary>
    public static SqliteGameStore Open(string path, Log? log, Func<DateTime> now) => new(path, log, now);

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

        _values[key] = value;
        if (_upsert is null)
        {
            return;
        }

        var p = _upsert.Parameters;
        p[0].Value = key;
        p[1].Value = (int)value.Type;
        p[2].Value = value.Type switch
        {
            StoredType.Int => value.Int,
            // SQLite turns a NaN into NULL; a NULL float reads back as NaN.
            StoredType.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text!,
        };
        Execute(_upsert, $"save '{key}'");
    }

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
            _log?.Error($"store {FilePath}: cannot make its folder ({e.Message}); progress will not be saved this run");
            return;
        }

        var problem = Inspect();
        if (problem is null)
        {
            problem = TryConnect(loadValues: true);
            if (problem is null)
            {
                return;
            }
        }

        MoveAside(problem);
        _values.Clear();
        PlayerOptions.Forget();
        var again = TryConnect(loadValues: false);
        if (again is not null)
        {
            _log?.Error($"store {FilePath}: cannot make a fresh file ({again}); progress will not be saved this run");
        }
    }

    /// <summary>Checks what SQLite would not report clearly (a folder, a foreign or cut-off header).</summary>
    private string? Inspect()
    {
        if (Directory.Exists(FilePath))
        {
            return "it is a folder";
        }

        if (!File.Exists(FilePath))
        {
            // Companions without their database belong to a file that is gone; replaying them into a new one is wrong.
            return Companions.Any(c => Path.Exists(FilePath + c)) ? "leftover -wal or -shm without a database" : null;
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
                return $"it is cut short ({read} bytes)";
            }

            return head.AsSpan(0, Header.Length).SequenceEqual(Header) ? null : "it is not a SQLite database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
    }

    private string? TryConnect(bool loadValues)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();

            // Until the file passes the check, closing must not fold its -wal into it: both go aside as found.
            SetCheckpointOnClose(connection, false);
            var integrity = Scalar(connection, "PRAGMA integrity_check");
            if (!string.Equals(integrity, "ok", StringComparison.Ordinal))
            {
                connection.Dispose();
                return $"the integrity check failed: {integrity?.ReplaceLineEndings(" ")}";
            }

            var mode = Scalar(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                _log?.Info($"store {FilePath}: journal mode is {mode}, not wal");
            }

            Run(connection, """
                PRAGMA synchronous=FULL;
                CREATE TABLE IF NOT EXISTS game_keys (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value);
                CREATE TABLE IF NOT EXISTS player_options (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);
                """);
            SetCheckpointOnClose(connection, true);
            if (loadValues)
            {
                LoadValues(connection);
                PlayerOptions.Load(connection);
            }

            _upsert = connection.CreateCommand();
            _upsert.CommandText = "INSERT INTO game_keys (key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
            _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$type", SqliteType.Integer);
            _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            _upsert.Prepare();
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
            return e.Message;
        }
    }

    private void LoadValues(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM game_keys";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var type = (StoredType)reader.GetInt64(1);
            StoredValue? value = type switch
            {
                StoredType.Int when reader.GetFieldType(2) == typeof(long) => StoredValue.Of(unchecked((int)reader.GetInt64(2))),
                StoredType.Float when reader.IsDBNull(2) => StoredValue.Of(float.NaN),
                StoredType.Float when reader.GetFieldType(2) is var t && (t == typeof(double) || t == typeof(long)) => StoredValue.Of((float)reader.GetDouble(2)),
                StoredType.String when !reader.IsDBNull(2) => StoredValue.Of(reader.GetString(2)),
                _ => null,
            };
            if (value is { } v)
            {
                _values[key] = v;
            }
            else
            {
                _log?.Error($"store {FilePath}: key '{key}' holds an unreadable value; it reads as the default");
            }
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
