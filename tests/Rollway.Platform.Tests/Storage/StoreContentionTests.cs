/*
 * Runs the game store and the log against helper processes that use the same files at the same
 * time. The helpers report on standard output and are steered through standard input, so a test
 * knows when one holds the file, is ready or has finished a write. The tests then reopen the store
 * or read the log in their own process and compare it with what the helpers reported. The files
 * live in a temp folder that goes away in Dispose.
 */
using System.Globalization;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;
using Rollway.StoreWriter;

namespace Rollway.Platform.Tests.Storage;

/// <summary>Other processes on the same files: a good save is never moved aside, and no acknowledged write is lost.</summary>
public sealed class StoreContentionTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string StorePath => _folder.File(SqliteGameStore.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Open_FileLockedByAnotherProcess_WaitsThenReportsAndMovesNothing()
    {
        using (var first = SqliteGameStore.Open(StorePath))
        {
            first.SetInt("HIGHSCORE", 41);
        }

        using var holder = HelperProcess.StoreWriter("hold", StorePath);
        // Blocks until the helper has the file, so the open below surely meets a lock. The helper
        // keeps it until its standard input is closed.
        Assert.Equal("held", holder.StandardOutput.ReadLine());
        var log = new Log();
        using (var store = SqliteGameStore.Open(StorePath, log, TimeSpan.FromSeconds(1)))
        {
            Assert.Null(store.MovedAsidePath);
            Assert.False(store.IsPersistent);
            Assert.False(store.IsRead);
            Assert.Contains("locked", store.Problem, StringComparison.Ordinal);
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("will not be saved", error.Text, StringComparison.Ordinal);
            // With IsRead false, list must fail rather than print an empty store as if there were
            // no save.
            Assert.Equal(StoreCommand.Failure, StoreCommand.Run(["list"], store).ExitCode);

            // The run goes on in memory; the file is not touched.
            store.SetInt("HIGHSCORE", 1);
        }

        // The holder must be gone before the last open, or that would meet the lock too. Reading
        // 41 there, not 1, shows the in-memory set never reached the file.
        holder.StandardInput.Close();
        holder.WaitForExit();
        Assert.Empty(AsideFiles());
        using var after = SqliteGameStore.Open(StorePath);
        Assert.Equal(41, after.GetInt("HIGHSCORE"));
    }

    [Fact]
    public void Open_ManyProcessesAtOnceOnADamagedFile_MoveItAsideOnceAndLoseNoWrite()
    {
        // A damaged page: each copy needs a moment of SQLite's integrity check to see it, a moment in which
        // another may already have moved the file aside and begun a fresh one.
        using (var good = SqliteGameStore.Open(StorePath))
        {
            // 3000 values of 200 characters take over 600,000 bytes, so the 8192 bytes written at
            // the middle stay inside the file and leave its length as it was.
            for (int i = 0; i < 3000; i++)
            {
                good.SetString($"old{i}", new string('x', 200));
            }
        }

        var size = new FileInfo(StorePath).Length;
        using (var stream = new FileStream(StorePath, FileMode.Open))
        {
            stream.Position = size / 2;
            stream.Write([.. Enumerable.Repeat((byte)0x5A, 8192)]);
        }

        const int Writers = 12;
        const int Keys = 40;
        // ToList starts the processes now and only once; a lazy query would start new ones on each
        // pass.
        var writers = Enumerable.Range(0, Writers).Select(w => HelperProcess.StoreWriter(StorePath, Keys.ToString(CultureInfo.InvariantCulture), $"w{w}-")).ToList();
        // Nobody gets "go" until all twelve have answered, so slow process starts do not spread
        // the writers out in time.
        Assert.All(writers, w => Assert.Equal("ready", w.StandardOutput.ReadLine()));
        writers.ForEach(w => w.StandardInput.WriteLine("go"));
        writers.ForEach(w => w.StandardInput.Flush());
        var acknowledged = new List<(int Writer, int Key)>();
        for (int w = 0; w < Writers; w++)
        {
            var (code, output, error) = HelperProcess.Finish(writers[w]);
            Assert.True(code == 0, $"writer {w} failed: {error}");
            // An acknowledgement such as "ok 17" gives key 17: the first three characters are
            // skipped.
            acknowledged.AddRange(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (w, int.Parse(l.AsSpan(3), CultureInfo.InvariantCulture))));
            writers[w].Dispose();
        }

        Assert.Equal(Writers * Keys, acknowledged.Count);
        // One aside file, as long as the damaged one: had a late process moved a fresh store aside
        // as well, there would be a second.
        Assert.Equal(size, new FileInfo(Assert.Single(AsideFiles())).Length);
        using var store = SqliteGameStore.Open(StorePath);
        Assert.All(acknowledged, a => Assert.True(StoreWriterKeys.Holds(store, a.Key, $"w{a.Writer}-"), $"write {a.Key} of writer {a.Writer} is lost"));
    }

    [Fact]
    public void Log_TenProcessesAtOnce_EveryLineOfEachIsInTheFile()
    {
        var path = _folder.File(DataFolder.LogFileName);
        File.WriteAllText(path, "earlier line\n");
        const int Lines = 200;
        var writers = Enumerable.Range(0, 10).Select(w => HelperProcess.StoreWriter("log", path, Lines.ToString(CultureInfo.InvariantCulture), $"run{w}")).ToList();
        foreach (var writer in writers)
        {
            Assert.Equal(0, HelperProcess.Finish(writer).ExitCode);
            writer.Dispose();
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier line", lines[0]);
        Assert.Equal(1 + (10 * Lines), lines.Length);
        for (int w = 0; w < 10; w++)
        {
            // A line ending in " run3 17" belongs to writer 3 and yields 17. Comparing with the
            // range 0 to 199 checks order and duplicates as well as loss.
            var mine = lines.Where(l => l.Contains($" run{w} ", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, Lines), mine);
        }
    }

    /// <summary>
    /// Leaves out SQLite's companion files, which move aside along with the database and would
    /// otherwise count as further copies.
    /// </summary>
    private string[] AsideFiles() =>
        [.. Directory.GetFiles(_folder.Path, SqliteGameStore.FileName + ".corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal) && !f.EndsWith("-journal", StringComparison.Ordinal))];
}
