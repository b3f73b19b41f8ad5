using System.Globalization;
using Microsoft.Data.Sqlite;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Records;

/// <summary>
/// Per-level records in a table of their own in the store file, beside the game's keys (which they never
/// touch). Every change is one statement committed before the call returns, as the store's own sets are, so
/// a kill right after a completion keeps it. Without a writable store they last for this run only.
/// </summary>
public sealed class LevelRecords : IDisposable
{
    public const string Table = "level_records";

    private readonly Dictionary<int, LevelRecord> _records = [];
    private readonly Func<DateTime> _now;
    private readonly Action<string>? _error;
    private SqliteCommand? _upsert;

    private LevelRecords(SqliteConnection? connection, Func<DateTime>? now, Action<string>? error)
    {
        _now = now ?? (static () => DateTime.UtcNow);
        _error = error;
        if (connection is null)
        {
            return;
        }

        try
        {
            using (var create = connection.CreateCommand())
            {
                create.CommandText = $"CREATE TABLE IF NOT EXISTS {Table} (level INTEGER PRIMARY KEY NOT NULL, best_result INTEGER NOT NULL, " +
                    "best_time REAL NOT NULL, attempts INTEGER NOT NULL, finishes INTEGER NOT NULL, best_date TEXT NOT NULL)";
                create.ExecuteNonQuery();
            }

            Load(connection);
            _upsert = connection.CreateCommand();
            _upsert.CommandText = $"INSERT INTO {Table} (level, best_result, best_time, attempts, finishes, best_date) VALUES ($l, $r, $t, $a, $f, $d) " +
                "ON CONFLICT (level) DO UPDATE SET best_result = excluded.best_result, best_time = excluded.best_time, attempts = excluded.attempts, " +
                "finishes = excluded.finishes, best_date = excluded.best_date";
            foreach (var name in new[] { "$l", "$r", "$t", "$a", "$f", "$d" })
            {
                _upsert.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            _upsert.Prepare();
        }
        catch (SqliteException e)
        {
            _upsert?.Dispose();
            _upsert = null;
            _error?.Invoke($"records: cannot use the table {Table}: {e.Message}; records last for this run only");
        }
    }

    /// <summary>The records kept in <paramref name="store"/>'s file (in memory only when the store saves nothing).</summary>
    public static LevelRecords Open(SqliteGameStore store, Func<DateTime>? now = null, Action<string>? error = null) =>
        new(store.IsPersistent ? store.Connection : null, now, error);

    /// <summary>Records that last for this run only (replays and tools that must not write).</summary>
    public static LevelRecords InMemory() => new(null, null, null);

    /// <summary>Records for this run only that start from <paramref name="start"/> (a replay starts from the records its attempt saw).</summary>
    public static LevelRecords InMemory(IEnumerable<LevelRecord> start)
    {
        var records = new LevelRecords(null, null, null);
        foreach (var record in start)
        {
            records._records[record.Level] = record;
        }

        return records;
    }

    public bool IsPersistent => _upsert is not null;

    public IReadOnlyList<LevelRecord> All => [.. _records.Values.OrderBy(r => r.Level)];

    public LevelRecord? Get(int level) => _records.GetValueOrDefault(level);

    /// <summary>Counts an attempt at <paramref name="level"/> (a level scene was entered).</summary>
    public void CountAttempt(int level)
    {
        var old = Get(level) ?? new LevelRecord(level, 0, 0f, 0, 0, string.Empty);
        Save(old with { Attempts = old.Attempts + 1 });
    }

    /// <summary>A finish of <paramref name="level"/> with this result and time; saved before it returns.</summary>
    public RecordOutcome Complete(int level, int result, float seconds)
    {
        var old = Get(level) ?? new LevelRecord(level, 0, 0f, 0, 0, string.Empty);
        bool first = !old.HasFinish;
        bool betterResult = first || result > old.BestResult;
        bool betterTime = first || seconds < old.BestTime;
        var record = old with
        {
            Finishes = old.Finishes + 1,
            Attempts = Math.Max(old.Attempts, old.Finishes + 1),
            BestResult = betterResult ? result : old.BestResult,
            BestTime = betterTime ? seconds : old.BestTime,
            BestDate = betterResult ? _now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : old.BestDate,
        };
        Save(record);
        return new RecordOutcome(record, betterResult, betterTime);
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _upsert = null;
    }

    private void Save(LevelRecord record)
    {
        _records[record.Level] = record;
        if (_upsert is null)
        {
            return;
        }

        var p = _upsert.Parameters;
        p[0].Value = record.Level;
        p[1].Value = record.BestResult;
        p[2].Value = (double)record.BestTime;
        p[3].Value = record.Attempts;
        p[4].Value = record.Finishes;
        p[5].Value = record.BestDate;
        try
        {
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _error?.Invoke($"records: cannot save level {record.Level}: {e.Message}");
        }
    }

    private void Load(SqliteConnection connection)
    {
        using var select = connection.CreateCommand();
        // A hand-edited row of the wrong types is left out, not trusted.
        select.CommandText = $"SELECT level, best_result, best_time, attempts, finishes, best_date FROM {Table} " +
            "WHERE typeof(level) = 'integer' AND typeof(best_result) = 'integer' AND typeof(best_time) IN ('real', 'integer') " +
            "AND typeof(attempts) = 'integer' AND typeof(finishes) = 'integer' AND typeof(best_date) = 'text'";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            long level = reader.GetInt64(0);
            if (level is < 0 or > int.MaxValue)
            {
                continue;
            }

            _records[(int)level] = new LevelRecord((int)level, Clamp(reader.GetInt64(1)), (float)reader.GetDouble(2), Clamp(reader.GetInt64(3)), Clamp(reader.GetInt64(4)), reader.GetString(5));
        }
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
