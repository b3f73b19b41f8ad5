/*
 * Keeps the store's SQLite tables in a known shape and turns their rows into typed values and
 * back. Prepare refuses an unsuitable file before it writes anything, then renames, copies and
 * creates inside one transaction, so a failure part way leaves the file as it was. The copy goes
 * through the same row readers and upsert commands that are offered to callers, so a migrated row
 * meets the same checks as a loaded one. No state is held here: the caller owns the connection and
 * hands in the open transaction where there is one. Upserts need tables of our shape, so those
 * must exist first.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Rollway.Platform.Storage;

/// <summary>
/// The two tables of the store file: makes them, reads them row by row without trusting a hand-edited
/// file (NULLs, odd types, huge values are skipped with a reason), and copies a table of another shape
/// into ours in one transaction, keeping the original beside it.
/// </summary>
internal static class StoreTables
{
    /// <summary>
    /// The names are part of the file format: under a changed name an existing table would count as
    /// missing and an empty one would be made beside it.
    /// </summary>
    public const string GameKeys = "game_keys";
    public const string PlayerOptions = "player_options";

    /// <summary>Longest key, in UTF-8 bytes; a longer one is skipped on load and refused on set.</summary>
    public const int MaxKeyBytes = 1024;

    /// <summary>Longest text value, in UTF-8 bytes (the game's own are a few words); far below what JSON output can hold.</summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>
    /// Must agree with GameKeysShape in names, types and order, or a table just created would count
    /// as foreign and be migrated again on the next Prepare. The value column has no declared type,
    /// so SQLite stores integers, reals and texts as they are bound.
    /// </summary>
    private const string GameKeysColumns = "key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value";
    private const string PlayerOptionsColumns = "key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL";

    // name, declared type, not null, part of the primary key: what our own CREATE TABLE gives.
    private static readonly (string Name, string Type, bool NotNull, bool Key)[] GameKeysShape =
        [("key", "TEXT", true, true), ("type", "INTEGER", true, false), ("value", "", false, false)];

    private static readonly (string Name, string Type, bool NotNull, bool Key)[] PlayerOptionsShape =
        [("key", "TEXT", true, true), ("value", "TEXT", true, false)];

    /// <summary>
    /// Counts bytes, not characters: 1024 letters 'a' fit, 1024 'ü' take 2048 bytes and do not. An
    /// empty key passes, so a caller that forbids it must test for that itself.
    /// </summary>
    public static bool FitsKey(string key) => Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes;

    public static bool FitsText(string text) => Encoding.UTF8.GetByteCount(text) <= MaxTextBytes;

    /// <summary>
    /// Makes missing tables and migrates ones of another shape; null when both are ours now, else why the
    /// file is refused (it is then left exactly as it was).
    /// </summary>
    public static string? Prepare(SqliteConnection connection, Func<DateTime> now, Action<string> info)
    {
        // Both tables are checked before the first write, which is what leaves a refused file
        // untouched. The second check runs only when the first finds nothing, so one problem is
        // reported at a time.
        var problem = Check(connection, GameKeys, GameKeysShape, ["key", "type", "value"]) ??
            Check(connection, PlayerOptions, PlayerOptionsShape, ["key", "value"]);
        if (problem is not null)
        {
            return problem;
        }

        // A missing table has no columns and so differs from our shape too; the count test keeps
        // it out of the migration, and it is simply created further down.
        bool migrateKeys = Columns(connection, GameKeys) is { Count: > 0 } k && !Same(k, GameKeysShape);
        bool migrateOptions = Columns(connection, PlayerOptions) is { Count: > 0 } o && !Same(o, PlayerOptionsShape);
        // Not deferred, so SQLite's write lock is taken here and a competing writer makes this
        // line fail, not a later one. If anything throws before Commit, disposing the transaction
        // undoes renames and copies together.
        using var transaction = connection.BeginTransaction(deferred: false);
        var stamp = now().ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        if (migrateKeys)
        {
            // Reasons for skipped rows are dropped here; those rows are missing from the new table
            // but stay in the renamed one.
            var kept = Migrate(connection, transaction, GameKeys, GameKeysColumns, stamp, (from, insert) =>
                ReadGameKeys(connection, from, transaction, (key, value) => InsertGameKey(insert, key, value), _ => { }));
            info($"its table {GameKeys} was of another shape; copied it into ours and kept the original as {kept}");
        }

        if (migrateOptions)
        {
            var kept = Migrate(connection, transaction, PlayerOptions, PlayerOptionsColumns, stamp, (from, insert) =>
                ReadOptions(connection, from, transaction, (key, value) => InsertOption(insert, key, value), _ => { }));
            info($"its table {PlayerOptions} was of another shape; copied it into ours and kept the original as {kept}");
        }

        // Has no effect on a table that already matched or was just migrated; only a missing one
        // is made.
        Run(connection, transaction, $"CREATE TABLE IF NOT EXISTS {GameKeys} ({GameKeysColumns})");
        Run(connection, transaction, $"CREATE TABLE IF NOT EXISTS {PlayerOptions} ({PlayerOptionsColumns})");
        transaction.Commit();
        return null;
    }

    /// <summary>Null when the file can be read as it stands (tables missing or of any shape with our columns).</summary>
    public static string? CheckReadable(SqliteConnection connection) =>
        Check(connection, GameKeys, GameKeysShape, ["key", "type", "value"]) ??
        Check(connection, PlayerOptions, PlayerOptionsShape, ["key", "value"]);

    public static bool Exists(SqliteConnection connection, string table) => Columns(connection, table).Count > 0;

    /// <summary>Every readable game key of <paramref name="table"/>; <paramref name="skipped"/> hears why a row is not.</summary>
    public static void ReadGameKeys(SqliteConnection connection, string table, SqliteTransaction? transaction, Action<string, StoredValue> found, Action<string> skipped)
    {
        using var select = connection.CreateCommand();
        // The provider refuses a command whose transaction is not the connection's pending one, so
        // a caller inside a transaction must pass it.
        select.Transaction = transaction;
        // Lengths are measured inside SQLite, so a huge value is never brought into memory.
        select.CommandText = $"""
            SELECT {FittingText("key", MaxKeyBytes)}, substr(CAST(key AS TEXT), 1, 40), type,
                   CASE WHEN length(CAST(value AS BLOB)) > {MaxTextBytes} THEN NULL ELSE value END,
                   typeof(value), coalesce(length(CAST(value AS BLOB)), 0) > {MaxTextBytes}
            FROM "{table}"
            """;
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // NULL here stands for a key that is NULL, a number, a blob or too long; the next
            // column carries its first 40 characters for the message.
            if (reader.IsDBNull(0))
            {
                skipped($"a key that is not text or over {MaxKeyBytes} bytes ('{Shown(reader, 1)}')");
                continue;
            }

            var key = reader.GetString(0);
            // Tested before the value is looked at: an oversized value arrives as NULL, which
            // under type Float would otherwise be taken for NaN.
            if (reader.GetInt64(5) != 0)
            {
                skipped($"'{key}': its value is over {MaxTextBytes} bytes");
                continue;
            }

            // Only a NULL type ends here. A NULL value goes on to Convert as DBNull, because it is
            // valid for a float.
            var value = reader.IsDBNull(2) ? null : Convert(reader.GetValue(2), reader.GetValue(3), reader.GetString(4));
            if (value is { } v)
            {
                found(key, v);
            }
            else
            {
                skipped($"'{key}': its type or value cannot be read");
            }
        }
    }

    /// <summary>
    /// SQLite itself turns numbers into text, so a 5 in a loosely typed column is found as "5".
    /// NULLs, blobs and oversized values match no CASE branch, come back as NULL and are reported
    /// as skipped.
    /// </summary>
    public static void ReadOptions(SqliteConnection connection, string table, SqliteTransaction? transaction, Action<string, string> found, Action<string> skipped)
    {
        using var select = connection.CreateCommand();
        select.Transaction = transaction;
        select.CommandText = $"""
            SELECT {FittingText("key", MaxKeyBytes)}, substr(CAST(key AS TEXT), 1, 40),
                   CASE WHEN typeof(value) IN ('text', 'integer', 'real') AND length(CAST(value AS BLOB)) <= {MaxTextBytes} THEN CAST(value AS TEXT) END
            FROM "{table}"
            """;
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                skipped($"an option name that is not text or over {MaxKeyBytes} bytes ('{Shown(reader, 1)}')");
            }
            else if (reader.IsDBNull(2))
            {
                skipped($"option '{reader.GetString(0)}': its value is missing, not text or over {MaxTextBytes} bytes");
            }
            else
            {
                found(reader.GetString(0), reader.GetString(2));
            }
        }
    }

    /// <summary>
    /// Fills the parameters by position, so it depends on PrepareGameKeyUpsert adding key, type and
    /// value in that order. It does not execute, which lets one prepared command be bound again for
    /// row after row.
    /// </summary>
    public static void BindGameKey(SqliteCommand upsert, string key, in StoredValue value)
    {
        var p = upsert.Parameters;
        p[0].Value = key;
        // The enum's number is what the file holds; renumbering StoredType would change the
        // meaning of saved rows.
        p[1].Value = (int)value.Type;
        p[2].Value = value.Type switch
        {
            StoredType.Int => value.Int,
            // SQLite turns a NaN into NULL; a NULL float reads back as NaN.
            StoredType.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text!,
        };
    }

    /// <summary>
    /// ON CONFLICT needs a primary key or unique index on key, and Prepare compiles against the
    /// table, so it must already exist in our shape. The caller disposes the command.
    /// </summary>
    public static SqliteCommand PrepareGameKeyUpsert(SqliteConnection connection, SqliteTransaction? transaction = null, string table = GameKeys)
    {
        var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = $"INSERT INTO \"{table}\" (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$type", SqliteType.Integer);
        // Left untyped so that the provider chooses the storage from the bound object: int as
        // INTEGER, double as REAL, string as TEXT.
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();
        return upsert;
    }

    public static SqliteCommand PrepareOptionUpsert(SqliteConnection connection, SqliteTransaction? transaction = null, string table = PlayerOptions)
    {
        var upsert = connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = $"INSERT INTO \"{table}\" (key, value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();
        return upsert;
    }

    private static void InsertGameKey(SqliteCommand insert, string key, StoredValue value)
    {
        BindGameKey(insert, key, value);
        insert.ExecuteNonQuery();
    }

    private static void InsertOption(SqliteCommand insert, string key, string value)
    {
        // Positions follow the order in which PrepareOptionUpsert adds its parameters.
        insert.Parameters[0].Value = key;
        insert.Parameters[1].Value = value;
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// A value as its type column says, also from a column whose type changed it (TEXT turns 5 into '5');
    /// null when the type is unknown or the value does not fit it.
    /// </summary>
    private static StoredValue? Convert(object type, object value, string storage)
    {
        // A type column declared TEXT gives back "1" instead of 1, so digits are parsed; a real
        // such as 1.0 or a word yields null.
        if (type is not long t)
        {
            if (type is not string s || !long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out t))
            {
                return null;
            }
        }

        // Type and runtime class are matched together: Int with "5" gives 5, Int with 5000000000
        // gives null, Float with NULL gives NaN, String with 5 gives "5", and a blob gives null
        // under each type.
        return ((StoredType)t, value) switch
        {
            (StoredType.Int, long i) when i is >= int.MinValue and <= int.MaxValue => StoredValue.Of((int)i),
            (StoredType.Int, string s) when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) => StoredValue.Of(i),
            (StoredType.Float, DBNull) => StoredValue.Of(float.NaN),
            (StoredType.Float, double d) => StoredValue.Of((float)d),
            (StoredType.Float, long l) => StoredValue.Of((float)l),
            (StoredType.Float, string s) when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => StoredValue.Of(f),
            (StoredType.String, string s) => StoredValue.Of(s),
            (StoredType.String, long or double) when storage != "blob" => StoredValue.Of(System.Convert.ToString(value, CultureInfo.InvariantCulture)!),
            _ => null,
        };
    }

    /// <summary>
    /// Without an ELSE the expression is NULL when the column does not fit. The cast to BLOB makes
    /// length count bytes; on text it would count characters.
    /// </summary>
    private static string FittingText(string column, int maxBytes) =>
        $"CASE WHEN typeof({column}) = 'text' AND length(CAST({column} AS BLOB)) <= {maxBytes} THEN {column} END";

    private static string Shown(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? "NULL" : reader.GetString(column);

    private static string? Check(SqliteConnection connection, string table, (string Name, string Type, bool NotNull, bool Key)[] shape, string[] needed)
    {
        var columns = Columns(connection, table);
        if (columns.Count == 0 || Same(columns, shape))
        {
            return null;
        }

        // The column query also answers for views, which cannot be renamed and copied as a table
        // can.
        if (Kind(connection, table) != "table")
        {
            return $"{table} is a {Kind(connection, table)}, not a table";
        }

        // Extra columns are no obstacle; they are not copied but survive in the kept original.
        var missing = needed.Where(n => !columns.Any(c => string.Equals(c.Name, n, StringComparison.OrdinalIgnoreCase))).ToList();
        return missing.Count == 0 ? null : $"its table {table} has no column {string.Join(" or ", missing)}";
    }

    private static string Migrate(SqliteConnection connection, SqliteTransaction transaction, string table, string columns, string stamp, Action<string, SqliteCommand> copy)
    {
        var kept = $"{table}_before_{stamp}";
        // Two migrations within one second would want the same name, so _1, _2 and so on are tried
        // until one is free.
        for (int n = 1; Exists(connection, kept); n++)
        {
            kept = $"{table}_before_{stamp}_{n}";
        }

        // The rename comes first to free the name for our table, and the upsert is prepared only
        // once that table exists.
        Run(connection, transaction, $"ALTER TABLE \"{table}\" RENAME TO \"{kept}\"");
        Run(connection, transaction, $"CREATE TABLE {table} ({columns})");
        // An upsert, because the old table may lack a unique key: if 'a' occurs twice, the row
        // read later wins instead of failing the migration.
        using var insert = table == GameKeys ? PrepareGameKeyUpsert(connection, transaction) : PrepareOptionUpsert(connection, transaction);
        copy(kept, insert);
        return kept;
    }

    private static string? Kind(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type FROM sqlite_master WHERE name = $name";
        command.Parameters.AddWithValue("$name", table);
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Gives an empty list for an unknown table instead of failing; Exists, Check and Prepare rely
    /// on that to detect a missing one.
    /// </summary>
    private static List<(string Name, string Type, bool NotNull, bool Key)> Columns(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info($table)";
        command.Parameters.AddWithValue("$table", table);
        using var reader = command.ExecuteReader();
        var columns = new List<(string, string, bool, bool)>();
        while (reader.Read())
        {
            // SQLite reports pk as the column's place within the primary key, counted from 1, so
            // nonzero means it belongs to it.
            columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3) != 0));
        }

        return columns;
    }

    /// <summary>
    /// Compares position by position, so the same columns in another order count as another shape.
    /// The length test is needed because Zip stops at the shorter side.
    /// </summary>
    private static bool Same(List<(string Name, string Type, bool NotNull, bool Key)> columns, (string Name, string Type, bool NotNull, bool Key)[] shape) =>
        columns.Count == shape.Length && columns.Zip(shape).All(p =>
            string.Equals(p.First.Name, p.Second.Name, StringComparison.OrdinalIgnoreCase) &&
            string.Equals(p.First.Type, p.Second.Type, StringComparison.OrdinalIgnoreCase) &&
            p.First.NotNull == p.Second.NotNull && p.First.Key == p.Second.Key);

    private static void Run(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
