/*
 * Checks that best results, best times and counts for each level are kept in a table inside the
 * game's SQLite store. The tests open a SqliteGameStore on a file in a temporary folder, open
 * LevelRecords on top of it, and read back what Complete and CountAttempt left. The records work
 * on the store's database, so they are opened after it and disposed before it.
 */
using Microsoft.Data.Sqlite;
using Rollway.Platform.Records;
using Rollway.Platform.Storage;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Records;

public sealed class LevelRecordsTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own folder and no earlier records.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string StoreFile => _folder.File(SqliteGameStore.FileName);

    [Fact]
    public void Records_are_kept_in_their_own_table_and_survive_a_reopen_without_touching_the_game_keys()
    {
        using (var store = SqliteGameStore.Open(StoreFile))
        {
            store.SetInt("HIGHSCORE", 900);
            // A fixed clock makes the stored time of the record predictable, so the whole row can
            // be compared after the reopen.
            using var records = LevelRecords.Open(store, () => Noon);
            records.CountAttempt(5);
            records.CountAttempt(5);
            records.Complete(5, 1262, 23.3f);
        }

        using (var store = SqliteGameStore.Open(StoreFile))
        {
            using var records = LevelRecords.Open(store);
            // Two attempts and one finish: Complete raises the finishes but does not count as
            // another attempt.
            Assert.Equal(new LevelRecord(5, 1262, 23.3f, 2, 1, "2026-12-24 12:00:00"), records.Get(5));
            Assert.Equal("best 1262 · 23.3 s", records.Get(5)!.Line);
            // The store lists only its own key, so rows in the records table do not leak into the
            // game's entries.
            Assert.Equal([new KeyValuePair<string, object>("HIGHSCORE", 900)], store.Entries);
            Assert.Null(records.Get(6));
        }
    }

    // Each row: the finishes so far (result, time), then the new one and what it should count as.
    [Theory]
    [InlineData(new int[0], 1000, 30f, true, true, 1000, 30f)]
    [InlineData(new[] { 1000, 30 }, 1100, 31f, true, false, 1100, 30f)]
    [InlineData(new[] { 1000, 30 }, 900, 25f, false, true, 1000, 25f)]
    [InlineData(new[] { 1000, 30 }, 1000, 30f, false, false, 1000, 30f)]
    [InlineData(new[] { 1000, 30 }, -50, 99f, false, false, 1000, 30f)]
    public void A_finish_is_a_record_only_when_it_beats_the_best_result_or_time(int[] before, int result, float seconds, bool newResult, bool newTime, int bestResult, float bestTime)
    {
        using var store = SqliteGameStore.Open(StoreFile);
        using var records = LevelRecords.Open(store);
        // The earlier finishes come as flat pairs, so { 1000, 30 } is one finish with result 1000
        // in 30 seconds. Result and time are judged apart: 900 in 25 seconds then improves only
        // the time and leaves 1000 and 25 as the bests. Equalling a best is no record.
        for (int i = 0; i < before.Length; i += 2)
        {
            records.Complete(3, before[i], before[i + 1]);
        }

        var outcome = records.Complete(3, result, seconds);

        Assert.Equal((newResult, newTime, newResult || newTime), (outcome.NewBestResult, outcome.NewBestTime, outcome.IsNewRecord));
        Assert.Equal((bestResult, bestTime, (before.Length / 2) + 1), (outcome.Record.BestResult, outcome.Record.BestTime, outcome.Record.Finishes));
    }

    [Fact]
    public void A_hand_edited_row_of_the_wrong_types_is_left_out_and_the_good_ones_read()
    {
        // Opened and closed with nothing in between, only so that the table exists before the raw
        // insert.
        using (var store = SqliteGameStore.Open(StoreFile))
        using (LevelRecords.Open(store))
        {
        }

        // Without pooling, disposing the connection really closes the file, so no idle handle
        // remains when the store opens it again.
        using (var connection = new SqliteConnection($"Data Source={StoreFile};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            // SQLite keeps text that does not convert in a numeric column, which is how 'lots'
            // gets in. No columns are named, so the values must match the table in number and
            // order, and a new column means changing this line.
            insert.CommandText = $"INSERT INTO {LevelRecords.Table} VALUES (1, 'lots', 1.0, 1, 1, 'x'), (2, 500, 12.5, 3, 1, '2026-01-01 00:00:00')";
            insert.ExecuteNonQuery();
        }

        using var reopened = SqliteGameStore.Open(StoreFile);
        using var again = LevelRecords.Open(reopened);
        Assert.Null(again.Get(1));
        Assert.Equal(500, again.Get(2)!.BestResult);
    }
}
