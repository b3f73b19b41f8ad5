/*
 * Checks SqliteGameStore against a real database file in a folder of the test's own. Many tests
 * write inside a using block, which closes the store, then open the same path again, so that the
 * second round of assertions is answered from the file and not from the first store's memory.
 * Needless writes are caught through WriteCount and the length of the `-wal` file, and a raw
 * SqliteConnection inspects or breaks the database from outside. Set, AssertHolds and
 * AssertReadsDefault turn a boxed value or a type name into the matching typed call.
 */
using Microsoft.Data.Sqlite;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test and each theory case, so no case sees another's
/// database.
/// </summary>
public sealed class SqliteGameStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string StorePath => _folder.File(SqliteGameStore.FileName);

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, object> Values => new()
    {
        { "int zero", 0 },
        { "int negative", -1 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "float fraction", 0.75f },
        { "float negative zero", -0f },
        { "float smallest", float.Epsilon },
        { "float max", float.MaxValue },
        { "float infinity", float.NegativeInfinity },
        { "float NaN", float.NaN },
        { "float whole", 2f },
        { "string empty", "" },
        { "string text", "unlocked" },
        { "string unicode and quotes", "é ✓ \"'\n\t;DROP TABLE game_keys" },
        { "string digits", "12" },
        { "string long", new string('x', 100_000) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Set_ReopenedFile_ReadsTheSameValueAndType(string name, object value)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        using (var store = SqliteGameStore.Open(StorePath))
        {
            Set(store, "k", value);
            AssertHolds(store, "k", value);
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        AssertHolds(reopened, "k", value);
        // Comparing the whole collection also shows that one set leaves exactly one entry.
        Assert.Equal([new KeyValuePair<string, object>("k", value)], reopened.Entries);
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void Get_KeyStoredUnderAnotherType_ReturnsTheDefault(string storedAs, string readAs)
    {
        using (var store = SqliteGameStore.Open(StorePath))
        {
            // 1, 1.0 and "1" are the values most easily mixed up.
            Set(store, "k", storedAs switch { "int" => 1, "float" => 1f, _ => "1" });
            AssertReadsDefault(store, readAs);
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        AssertReadsDefault(reopened, readAs);
        // The key is still there, so the defaults above came from the type mismatch and not from a
        // lost entry.
        Assert.True(reopened.HasKey("k"));
    }

    [Fact]
    public void Set_AnotherType_ReplacesTheValueAndItsType()
    {
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.SetInt("sideForceTuning", 2);
            store.SetFloat("sideForceTuning", 1f);
            // The int 2 must be gone, not hidden beside the float: a store keeping one value per
            // type would return 2 here.
            Assert.Equal(0, store.GetInt("sideForceTuning", 0));
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        Assert.Equal(1f, reopened.GetFloat("sideForceTuning", 9f));
        Assert.Equal(-5, reopened.GetInt("sideForceTuning", -5));
    }

    [Fact]
    public void Get_MissingKey_ReturnsEachDefault()
    {
        using var store = SqliteGameStore.Open(StorePath);
        Assert.Equal(2, store.GetInt("levelsComplete", 2));
        // With no default given, a missing int reads as 0.
        Assert.Equal(0, store.GetInt("levelsComplete"));
        Assert.Equal(0.5f, store.GetFloat("sideForceTuning", 0.5f));
        Assert.Equal("locked", store.GetString("playerMaterial1", "locked"));
        // Reading with a default must not store that default, so after four reads the key is still
        // absent and the store empty.
        Assert.False(store.HasKey("levelsComplete"));
        Assert.Empty(store.Entries);
    }

    [Fact]
    public void Set_SameValue_WritesNothingToTheFile()
    {
        using var store = SqliteGameStore.Open(StorePath);
        store.SetInt("HIGHSCORE", 10);
        store.SetFloat("f", float.NaN);
        store.SetString("s", "on");
        // Baseline after the three first writes; what follows is counted from here.
        long writes = store.WriteCount;
        var wal = File.ReadAllBytes(StorePath + "-wal");

        for (int i = 0; i < 100; i++)
        {
            // None of these three repeats may write. NaN is the hard case: NaN == NaN is false, so
            // a store comparing with == would write it again in every round.
            store.SetInt("HIGHSCORE", 10);
            store.SetFloat("f", float.NaN);
            store.SetString("s", "on");
            store.PlayerOptions.Set("volume", "0.8");
        }

        // The one extra write is the first round's volume option, which was new; its 99 repeats
        // add nothing. Options and game keys therefore share this counter.
        Assert.Equal(writes + 1, store.WriteCount);
        store.SetInt("HIGHSCORE", 11);
        Assert.Equal(writes + 2, store.WriteCount);
        // The log was read before the loop, so its length must have changed through the writes
        // made since.
        Assert.NotEqual(wal.Length, new FileInfo(StorePath + "-wal").Length);
    }

    [Fact]
    public void Set_SameValueAfterReopen_WritesNothing()
    {
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.SetInt("HIGHSCORE", 10);
            store.SetFloat("zero", 0f);
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        // Measured after opening, so that anything the opening itself writes to the log stays out
        // of the comparison.
        var walLength = new FileInfo(StorePath + "-wal").Length;
        reopened.SetInt("HIGHSCORE", 10);
        reopened.SetFloat("zero", 0f);
        // The counter starts at 0 for each opened store. For these sets to be skipped, the store
        // must compare them with the values loaded from the file.
        Assert.Equal(0, reopened.WriteCount);
        Assert.Equal(walLength, new FileInfo(StorePath + "-wal").Length);

        // -0 is another value: a set writes exactly what it was given.
        reopened.SetFloat("zero", -0f);
        // 0f == -0f is true, so the store has to tell the two apart by more than == for this write
        // to happen.
        Assert.Equal(1, reopened.WriteCount);
    }

    [Fact]
    public void Set_IsVisibleToAnotherConnectionAtOnce()
    {
        using var store = SqliteGameStore.Open(StorePath);
        store.SetInt("HIGHSCORE", 42);

        // Without pooling, disposing the connection really closes its file handle instead of
        // keeping it for reuse.
        using var other = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = "SELECT value FROM game_keys WHERE key = 'HIGHSCORE'";
        // SQLite integers arrive as long, hence 42L. The first store is still open here, so the
        // value was committed by SetInt itself and not on closing.
        Assert.Equal(42L, command.ExecuteScalar());
        command.CommandText = "PRAGMA journal_mode";
        // The tests that measure the `-wal` file depend on this journal mode.
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void Clear_RemovesEveryGameKeyAndKeepsPlayerOptions()
    {
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.SetInt("HIGHSCORE", 5);
            store.SetString("controlLayout", "right");
            store.PlayerOptions.Set("fullscreen", "true");
            // Clear runs while an option is present, and the reopened store below shows that both
            // the removal and the option reached the file.
            store.Clear();
            Assert.Empty(store.Entries);
            Assert.Equal(0, store.GetInt("HIGHSCORE", 0));
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        Assert.Empty(reopened.Entries);
        Assert.Equal("true", reopened.PlayerOptions.Get("fullscreen"));
    }

    [Fact]
    public void PlayerOptions_AreKeptApartFromGameKeys()
    {
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.PlayerOptions.Set("HIGHSCORE", "options never mix with game keys");
            store.PlayerOptions.Set("key.jump", "Space");
            store.SetInt("HIGHSCORE", 3);
            // The option of the same name was written first, yet neither replaces the int nor
            // appears among the game keys.
            Assert.Equal([new KeyValuePair<string, object>("HIGHSCORE", 3)], store.Entries);
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        Assert.Equal(3, reopened.GetInt("HIGHSCORE"));
        Assert.Equal("options never mix with game keys", reopened.PlayerOptions.Get("HIGHSCORE"));
        Assert.Equal("Space", reopened.PlayerOptions.Get("key.jump"));
        Assert.Equal("default", reopened.PlayerOptions.Get("volume", "default"));
        // Entries come in ordinal order: 'H' (72) sorts before 'k' (107).
        Assert.Equal(["HIGHSCORE", "key.jump"], reopened.PlayerOptions.Entries.Select(e => e.Key));
    }

    [Fact]
    public void Keys_AreCaseSensitive()
    {
        using var store = SqliteGameStore.Open(StorePath);
        store.SetInt("HighScore", 1);
        store.SetInt("HIGHSCORE", 2);
        Assert.Equal(1, store.GetInt("HighScore"));
        Assert.Equal(2, store.GetInt("HIGHSCORE"));
        // The order is ordinal, not that of insertion: the names first differ at their second
        // letter, and 'I' (73) sorts before 'i' (105).
        Assert.Equal(["HIGHSCORE", "HighScore"], store.Entries.Select(e => e.Key));
    }

    [Fact]
    public void Open_FolderThatCannotBeMade_KeepsValuesForThisRunAndLogs()
    {
        File.WriteAllText(_folder.File("plain-file"), "");
        var log = new Log();
        // The path runs through a plain file, so the folder cannot be created. Open must still
        // return a working store that keeps its values in memory.
        using var store = SqliteGameStore.Open(Path.Combine(_folder.File("plain-file"), "sub", SqliteGameStore.FileName), log);

        store.SetInt("HIGHSCORE", 7);
        Assert.False(store.IsPersistent);
        Assert.Equal(7, store.GetInt("HIGHSCORE"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("will not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Set_FileGoneAfterOpen_LogsAndKeepsTheValueForThisRun()
    {
        var log = new Log();
        using var store = SqliteGameStore.Open(StorePath, log);
        store.SetInt("a", 1);
        // Drops the table behind the open store, so its next write fails although its own
        // connection is still good.
        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE game_keys";
            drop.ExecuteNonQuery();
        }

        store.SetInt("a", 2);
        Assert.Equal(2, store.GetInt("a"));
        // Only the second set counts as failed; the first one was saved before the table went.
        Assert.Equal(1, store.FailedWriteCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("cannot save 'a'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Picks the typed setter from the boxed value's runtime type. Anything but int or float is
    /// cast to string, so another type throws InvalidCastException.
    /// </summary>
    internal static void Set(IGameStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    private static void AssertHolds(SqliteGameStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                // The default must differ from the expected value, or a missing key would pass:
                // for 1 the default is 2, for any other value it is 1.
                Assert.Equal(i, store.GetInt(key, i == 1 ? 2 : 1));
                Assert.Equal(StoredType.Int, store.TypeOf(key));
                break;
            case float f:
                // Compares bit patterns because 0f and -0f count as equal as floats; by bits, a
                // lost sign shows, and NaN still matches itself.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 123f)));
                Assert.Equal(StoredType.Float, store.TypeOf(key));
                break;
            default:
                Assert.Equal((string)value, store.GetString(key, "<default>"));
                Assert.Equal(StoredType.String, store.TypeOf(key));
                break;
        }
    }

    private static void AssertReadsDefault(IGameStore store, string readAs)
    {
        // The defaults differ from the stored 1, 1f and "1", so a converted value cannot pass for
        // the default.
        switch (readAs)
        {
            case "int":
                Assert.Equal(-7, store.GetInt("k", -7));
                break;
            case "float":
                Assert.Equal(-7f, store.GetFloat("k", -7f));
                break;
            default:
                Assert.Equal("<default>", store.GetString("k", "<default>"));
                break;
        }
    }
}
