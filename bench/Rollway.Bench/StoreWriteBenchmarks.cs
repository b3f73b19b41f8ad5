using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Rollway.Platform.Storage;

namespace Rollway.Bench;

/// <summary>
/// 10,000 store writes, each committed to the file before it returns, and 10,000 writes of a value the
/// store already holds (which must cost next to nothing: the game writes its score every frame).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class StoreWriteBenchmarks
{
    private const int Writes = 10_000;
    private string _folder = "";
    private SqliteGameStore _store = null!;
    private int _round;

    [GlobalSetup]
    public void Open()
    {
        _folder = Path.Combine(Path.GetTempPath(), "rollway-bench-" + Guid.NewGuid().ToString("N"));
        _store = SqliteGameStore.Open(new DataFolder(_folder));
        _store.SetInt("HIGHSCORE", 1);
    }

    [GlobalCleanup]
    public void Close()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void ChangedValues()
    {
        int start = ++_round * Writes;
        for (int i = 0; i < Writes; i++)
        {
            _store.SetInt("level" + (i % 50), start + i);
        }
    }

    [Benchmark(OperationsPerInvoke = Writes)]
    public void UnchangedValue()
    {
        for (int i = 0; i < Writes; i++)
        {
            _store.SetInt("HIGHSCORE", 1);
        }
    }
}
