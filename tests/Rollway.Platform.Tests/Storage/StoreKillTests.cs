/*
 * Kills a writing process at different points and checks that each write it had acknowledged can
 * be read back. The writer prints a line per stored key; the test collects these, kills it, drains
 * the pipe and then opens the store itself.
 */
using System.Globalization;
using Rollway.Platform.Storage;
using Rollway.StoreWriter;

namespace Rollway.Platform.Tests.Storage;

public sealed class StoreKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(400)]
    public void KilledWriter_EveryAcknowledgedWriteIsInTheFile(int killAfter)
    {
        var path = _folder.File(SqliteGameStore.FileName);
        var acknowledged = new List<int>();
        using (var writer = HelperProcess.StoreWriter(path))
        {
            while (acknowledged.Count < killAfter && writer.StandardOutput.ReadLine() is { } line)
            {
                acknowledged.Add(Acknowledged(line));
            }

            // SIGKILL: no flush, no close, no checkpoint.
            writer.Kill();
            // Lines already in the pipe outlive the process and are promises too, so they must be
            // counted.
            foreach (var line in writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                acknowledged.Add(Acknowledged(line));
            }

            writer.WaitForExit();
            // A zero code would mean the writer had ended by itself, not been killed.
            Assert.NotEqual(0, writer.ExitCode);
        }

        Assert.True(acknowledged.Count >= killAfter, "the writer stopped early: " + string.Join(", ", acknowledged));
        Assert.Equal(Enumerable.Range(0, acknowledged.Count), acknowledged);
        var log = new Diagnostics.Log();
        using var store = SqliteGameStore.Open(path, log);
        Assert.Null(store.MovedAsidePath);
        Assert.All(acknowledged, i => Assert.True(StoreWriterKeys.Holds(store, i), $"acknowledged write {i} is missing"));
        // The writer may die after storing a key but before printing its line, hence one extra
        // entry at most.
        Assert.InRange(store.Entries.Count, acknowledged.Count, acknowledged.Count + 1);
    }

    private static int Acknowledged(string line)
    {
        Assert.StartsWith("ok ", line, StringComparison.Ordinal);
        return int.Parse(line.AsSpan(3), CultureInfo.InvariantCulture);
    }
}
