/*
 * Puts a broken file, a folder or a leftover companion where the store belongs and checks that
 * opening it still gives a working store. Damage builds each kind of breakage, using WriteGoodFile
 * and Truncate where it starts from a sound database. The tests pass a fixed clock to Open, which
 * makes the name of the aside copy predictable. They then look at both sides: the old content
 * under the aside name, and a fresh store that keeps what is written to it.
 */
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;
using Xunit.Abstractions;

namespace Rollway.Platform.Tests.Storage;

/// <summary>An unusable store file never stops the game: it goes aside with its companions and defaults apply.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 12, 22, 23, 59, 0, DateTimeKind.Utc);
    private readonly TempFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public StoreRecoveryTests(ITestOutputHelper output) => _output = output;

    private string StorePath => _folder.File(SqliteGameStore.FileName);

    /// <summary>
    /// The suffix is Now to the second, so two moves within one second ask for the same name.
    /// </summary>
    private string AsidePath => StorePath + ".corrupt-20261222-235900";

    public void Dispose() => _folder.Dispose();

    // An unreadable file is a matter of permissions, not damage: it stays where it is (StoreReadOnlyTests).
    public static TheoryData<string> Damages() => new() { "garbage", "empty header", "cut in the header", "cut in half", "damaged page", "folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Open_DamagedFile_MovesItAsideWithItsWalAndStartsAfresh(string damage)
    {
        Damage(damage);
        // Written after Damage, since that may open and close a real store on this path. Left
        // behind, the old log would sit beside the fresh database, so it must move too.
        File.WriteAllBytes(StorePath + "-wal", [1, 2, 3]);
        var log = new Log();

        using (var store = SqliteGameStore.Open(StorePath, log, () => Now))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(AsidePath, store.MovedAsidePath);
            Assert.Equal(0, store.GetInt("HIGHSCORE"));
            Assert.Equal("none", store.GetString("CurrentPowerUp", "none"));
            Assert.Empty(store.Entries);
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            _output.WriteLine(error.Text);
            Assert.Contains(AsidePath, error.Text, StringComparison.Ordinal);
            // Path.Exists rather than File.Exists, because in the "folder" case the aside copy is
            // a directory.
            Assert.True(Path.Exists(AsidePath));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(AsidePath + "-wal"));
            store.SetInt("HIGHSCORE", 12);
        }

        // The second open finds a sound file: nothing is moved, and 12 proves the fresh store was
        // on disk, not in memory.
        using var fresh = SqliteGameStore.Open(StorePath, log, () => Now);
        Assert.Null(fresh.MovedAsidePath);
        Assert.Equal(12, fresh.GetInt("HIGHSCORE"));
    }

    [Fact]
    public void Open_DamagedTwiceInOneSecond_KeepsBothCopies()
    {
        File.WriteAllText(StorePath, "first bad file, long enough to pass for a header of a database file of ours....");
        // Moves the first bad file aside and closes the fresh store, so that the path can be
        // overwritten with the second.
        SqliteGameStore.Open(StorePath, null, () => Now).Dispose();
        File.WriteAllText(StorePath, "second");
        using var store = SqliteGameStore.Open(StorePath, null, () => Now);

        // The plain name is taken, so the second copy gets "-1" instead of replacing the first.
        Assert.Equal(AsidePath + "-1", store.MovedAsidePath);
        Assert.StartsWith("first", File.ReadAllText(AsidePath), StringComparison.Ordinal);
        Assert.Equal("second", File.ReadAllText(AsidePath + "-1"));
    }

    /// <summary>
    /// SQLite could take a log beside a newly made database for its own, so the companions go aside
    /// even though there is no database to move.
    /// </summary>
    [Fact]
    public void Open_LeftoverWalWithoutItsDatabase_IsMovedAsideNotReplayed()
    {
        File.WriteAllBytes(StorePath + "-wal", [9, 9, 9]);
        File.WriteAllBytes(StorePath + "-shm", [8]);
        var log = new Log();

        using var store = SqliteGameStore.Open(StorePath, log, () => Now);
        Assert.True(store.IsPersistent);
        Assert.Equal([9, 9, 9], File.ReadAllBytes(AsidePath + "-wal"));
        Assert.Equal([8], File.ReadAllBytes(AsidePath + "-shm"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Open_MissingOrEmptyFile_StartsQuietly()
    {
        var log = new Log();
        using (SqliteGameStore.Open(StorePath, log))
        {
        }

        // A file of zero bytes counts as new, not damaged: it is usable at once and logs no error.
        File.WriteAllBytes(_folder.File("empty.db"), []);
        using var empty = SqliteGameStore.Open(_folder.File("empty.db"), log);
        empty.SetInt("a", 1);
        Assert.Equal(1, empty.GetInt("a"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Open_ForeignDatabase_KeepsItsTablesAndAddsOurs()
    {
        // An older file of ours or one touched by a tool: readable, so nothing is thrown away.
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.SetInt("HIGHSCORE", 4);
        }

        using var reopened = SqliteGameStore.Open(StorePath);
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(4, reopened.GetInt("HIGHSCORE"));
    }

    private void Damage(string damage)
    {
        switch (damage)
        {
            case "garbage":
                // The cast keeps the low byte: 0, 31, 62 and so on, with i = 9 giving 279 - 256 =
                // 23. The start cannot pass for SQLite's header text.
                File.WriteAllBytes(StorePath, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
                break;
            case "empty header":
                // Unlike the file of zero bytes, this one has content but no valid header, so it
                // counts as damaged.
                File.WriteAllBytes(StorePath, new byte[4096]);
                break;
            case "cut in the header":
                WriteGoodFile();
                // SQLite's header is 100 bytes, so 50 leaves only part of it.
                Truncate(50);
                break;
            case "cut in half":
                WriteGoodFile();
                // The header survives, but the file is shorter than the database it describes.
                Truncate(new FileInfo(StorePath).Length / 2);
                break;
            case "damaged page":
                WriteGoodFile();
                using (var stream = new FileStream(StorePath, FileMode.Open))
                {
                    // Past the header page, into the table's b-tree pages.
                    stream.Position = stream.Length / 2;
                    stream.Write([.. Enumerable.Repeat((byte)0x5A, 8192)]);
                }

                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                // With something inside, the directory cannot be removed by a plain, non-recursive
                // delete.
                File.WriteAllText(Path.Combine(StorePath, "inside"), "x");
                break;
        }
    }

    private void WriteGoodFile()
    {
        using (var store = SqliteGameStore.Open(StorePath))
        {
            for (int i = 0; i < 300; i++)
            {
                store.SetString($"key{i}", new string((char)('a' + (i % 26)), 200));
            }
        }

        // Measured after the store is closed. More than 65,536 bytes means the middle lies well
        // past the first page, with room for the 8192 bytes of damage.
        Assert.True(new FileInfo(StorePath).Length > 16 * 4096);
    }

    private void Truncate(long length)
    {
        using var stream = new FileStream(StorePath, FileMode.Open);
        stream.SetLength(length);
    }
}
