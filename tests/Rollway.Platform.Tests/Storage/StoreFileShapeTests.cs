/*
 * Builds store files with raw SQL, opens them through SqliteGameStore and checks what is read,
 * skipped, copied or refused. Execute prepares a file before the store opens it, and Query looks
 * at the file behind the store's back once it is closed. Where the command line matters,
 * StoreCommand runs on the same open store, so its exit code and JSON are checked against the same
 * state. The log shows whether the player's data was reported as skipped, kept or not saved.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Tests.Storage;

/// <summary>Files made or edited by hand: read what can be read, never crash, never throw a good file away.</summary>
public sealed class StoreFileShapeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string StorePath => _folder.File(SqliteGameStore.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>A game_keys table of another shape, and the rows put in it.</summary>
    public static TheoryData<string, string> OtherShapes => new()
    {
        { "no primary key", "CREATE TABLE game_keys (key TEXT, type INTEGER, value); INSERT INTO game_keys VALUES ('HIGHSCORE', 1, 3), ('HIGHSCORE', 1, 41)" },
        { "value typed TEXT", "CREATE TABLE game_keys (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value TEXT); INSERT INTO game_keys VALUES ('HIGHSCORE', 1, 41)" },
        { "extra columns", "CREATE TABLE game_keys (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value, note TEXT NOT NULL DEFAULT '', id INTEGER); INSERT INTO game_keys VALUES ('HIGHSCORE', 1, 41, 'by hand', 7)" },
        { "columns in another order", "CREATE TABLE game_keys (value, key TEXT UNIQUE, type INTEGER); INSERT INTO game_keys VALUES (41, 'HIGHSCORE', 1)" },
    };

    /// <summary>
    /// Each shape holds HIGHSCORE 41 under columns key, type and value, however they are declared
    /// or ordered. The table without a primary key holds HIGHSCORE twice, 3 and then 41, and the
    /// later row must win.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void Open_TableOfAnotherShape_IsCopiedIntoOursKeepingTheOriginal(string shape, string sql)
    {
        // The column names are spelled out because the shapes differ in column order and count;
        // the extra columns fall back to their default or NULL.
        Execute(sql + "; INSERT INTO game_keys (key, type, value) VALUES ('sideForceTuning', 2, 0.5), ('controlLayout', 3, 'right')");
        var log = new Log();

        using (var store = SqliteGameStore.Open(StorePath, log))
        {
            Assert.True(store.IsPersistent, shape);
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(41, store.GetInt("HIGHSCORE"));
            Assert.Equal(0.5f, store.GetFloat("sideForceTuning"));
            Assert.Equal("right", store.GetString("controlLayout"));
            // Writes through the command after the copy; reading 42 from the reopened store shows
            // that the new table, not the kept original, is the one in use.
            var set = StoreCommand.Run(["set", "HIGHSCORE", "int", "42"], store);
            Assert.Equal(0, set.ExitCode);
        }

        using (var reopened = SqliteGameStore.Open(StorePath, log))
        {
            Assert.Equal(42, reopened.GetInt("HIGHSCORE"));
            Assert.Equal("right", reopened.GetString("controlLayout"));
        }

        Assert.Contains(log.Entries, e => e.Text.Contains("kept the original", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        var kept = Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name LIKE 'game_keys_before_%'");
        // Three keys: HIGHSCORE and the two added above. DISTINCT is needed because the shape
        // without a primary key has two HIGHSCORE rows. The expected value is a long because
        // SQLite integers come back as Int64.
        Assert.Equal(3L, Query($"SELECT count(DISTINCT key) FROM \"{kept}\""));
    }

    /// <summary>
    /// With neither key, type nor value to copy from, the store falls back to memory only. The set
    /// must then fail loudly, and the table must keep its two columns and its one row.
    /// </summary>
    [Fact]
    public void Open_TableWithoutOurColumns_IsRefusedAndLeftAsItIs()
    {
        Execute("CREATE TABLE game_keys (name TEXT, data BLOB); INSERT INTO game_keys VALUES ('HIGHSCORE', x'29')");
        var log = new Log();

        using (var store = SqliteGameStore.Open(StorePath, log))
        {
            Assert.False(store.IsPersistent);
            Assert.Null(store.MovedAsidePath);
            Assert.Contains("no column key or type or value", store.Problem, StringComparison.Ordinal);
            var set = StoreCommand.Run(["set", "HIGHSCORE", "int", "1"], store);
            Assert.Equal(StoreCommand.Failure, set.ExitCode);
            Assert.Contains("could not be saved", (string?)JsonNode.Parse(set.Json)!["error"], StringComparison.Ordinal);
            Assert.Equal(StoreCommand.Failure, StoreCommand.Run(["list"], store).ExitCode);
        }

        Assert.Equal("name,data", Query("SELECT group_concat(name) FROM pragma_table_info('game_keys')"));
        Assert.Equal(1L, Query("SELECT count(*) FROM game_keys"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("will not be saved", StringComparison.Ordinal));
    }

    /// <summary>
    /// Of the eight game_keys rows only two are usable: HIGHSCORE, and "nan", whose NULL in a float
    /// row reads as NaN because SQLite stores NaN as NULL. Missing keys, missing or unknown types,
    /// NULL integers and texts, and a blob in a text row are passed over.
    /// </summary>
    [Fact]
    public void Open_NullsInEveryColumn_SkipsThoseRowsAndReadsTheRest()
    {
        // Nullable columns: a table a tool made, not ours, so it is copied into ours on the way.
        Execute("""
            CREATE TABLE game_keys (key TEXT, type INTEGER, value);
            INSERT INTO game_keys VALUES (NULL, 1, 5), ('noType', NULL, 5), ('noInt', 1, NULL), ('noText', 3, NULL),
                ('badType', 9, 5), ('blobText', 3, x'00ff'), ('HIGHSCORE', 1, 41), ('nan', 2, NULL);
            CREATE TABLE player_options (key TEXT, value TEXT);
            INSERT INTO player_options VALUES (NULL, 'x'), ('volume', NULL), ('display', 'fullscreen');
            """);
        var log = new Log();

        using var store = SqliteGameStore.Open(StorePath, log);

        Assert.True(store.IsPersistent);
        Assert.Equal(["HIGHSCORE", "nan"], store.Entries.Select(e => e.Key));
        Assert.Equal(41, store.GetInt("HIGHSCORE"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        // A skipped row counts as absent, so the caller's default comes back.
        Assert.Equal(-1, store.GetInt("noInt", -1));
        Assert.Equal(["display"], store.PlayerOptions.Entries.Select(e => e.Key));
        Assert.Equal(0, StoreCommand.Run(["list"], store).ExitCode);
    }

    [Fact]
    public void Open_NullValueInOurOwnTable_ReadsAsTheDefault()
    {
        // Opening and closing is enough to create our own tables, so the rows below go into a
        // table that needs no copying.
        using (SqliteGameStore.Open(StorePath))
        {
        }

        Execute("INSERT INTO game_keys VALUES ('CurrentPowerUp', 3, NULL), ('HIGHSCORE', 1, NULL), ('AvailableCredits', 1, 75)");
        var log = new Log();

        using var store = SqliteGameStore.Open(StorePath, log);
        Assert.Equal("none", store.GetString("CurrentPowerUp", "none"));
        Assert.Equal(0, store.GetInt("HIGHSCORE"));
        Assert.Equal(75, store.GetInt("AvailableCredits"));
        // One message for each of the two NULL rows; the row with 75 credits beside them is still
        // read.
        Assert.Equal(2, log.Entries.Count(e => e.Text.Contains("skipped", StringComparison.Ordinal)));
    }

    [Fact]
    public void Open_HugeTextValue_IsSkippedAndListStillPrints()
    {
        // Past what a JSON writer takes in one string; never brought into memory.
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.SetInt("HIGHSCORE", 41);
        }

        // SQLite builds the 200,000,000 bytes itself, so the test never holds them as a string
        // either.
        Execute("INSERT INTO game_keys VALUES ('huge', 3, CAST(zeroblob(200000000) AS TEXT))");
        var log = new Log();

        using (var reopened = SqliteGameStore.Open(StorePath, log))
        {
            Assert.Equal(["HIGHSCORE"], reopened.Entries.Select(e => e.Key));
            var list = StoreCommand.Run(["list"], reopened);
            Assert.Equal(0, list.ExitCode);
            Assert.Contains(log.Entries, e => e.Text.Contains("'huge': its value is over 1048576 bytes", StringComparison.Ordinal));
        }

        // The file keeps the row: it is skipped, not deleted.
        Assert.Equal(200_000_000L, Query("SELECT length(CAST(value AS BLOB)) FROM game_keys WHERE key = 'huge'"));
    }

    [Fact]
    public void Set_TextOverTheLimit_IsRefusedAndReportedNotStored()
    {
        var log = new Log();
        using var store = SqliteGameStore.Open(StorePath, log);
        store.SetString("name", "short");

        // An ASCII character is one byte in UTF-8, so this is exactly one byte over the limit.
        store.SetString("name", new string('x', StoreTables.MaxTextBytes + 1));
        store.SetString(new string('k', StoreTables.MaxKeyBytes + 1), "v");
        store.PlayerOptions.Set("bindings", new string('x', StoreTables.MaxTextBytes + 1));

        Assert.Equal("short", store.GetString("name"));
        Assert.Single(store.Entries);
        Assert.False(store.PlayerOptions.Has("bindings"));
        // One refusal each for the long value, the long key and the long player option: options
        // count towards the same total as game keys.
        Assert.Equal(3, store.FailedWriteCount);
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// Runs one or more statements on a connection of its own. Pooling is off so that disposing it
    /// really closes the file; a pooled connection would keep it open while the store is tested.
    /// </summary>
    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when there is no row. Read-only mode
    /// keeps the check from changing or creating the file it looks at.
    /// </summary>
    private object? Query(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
