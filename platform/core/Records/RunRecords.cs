using Rollway.Platform.Hosting;

namespace Rollway.Platform.Records;

/// <summary>
/// The engine's service for records: counts an attempt at each level load, saves a finish in the records
/// table, and tells the recorder (if any) to keep the run when it is the level's best.
/// </summary>
public sealed class RunRecords : IRunRecords
{
    private readonly Engine _engine;

    /// <param name="bestRun">The level's best run to show as a ghost, or null for none (ghost switched off, no best run yet).</param>
    public RunRecords(Engine engine, LevelRecords records, ReplayRecorder? recorder = null, Func<int, Replay?>? bestRun = null)
    {
        _engine = engine;
        Records = records;
        Recorder = recorder;
        if (recorder is not null)
        {
            recorder.RecordOf = records.Get;
        }

        engine.SceneLoaded += scene =>
        {
            if (scene.BuildIndex < 1)
            {
                return;
            }

            Records.CountAttempt(scene.BuildIndex);
            if (bestRun?.Invoke(scene.BuildIndex) is { Path.Count: > 1 } best)
            {
                GhostBall.Add(scene, best.Path);
            }
        };
        engine.AddService<IRunRecords>(this);
    }

    public LevelRecords Records { get; }

    public ReplayRecorder? Recorder { get; }

    /// <summary>The last finish: level, result, time and the ball's pose bits at that moment.</summary>
    public ReplayOutcome? LastFinish { get; private set; }

    public LevelRecord? Get(int level) => Records.Get(level);

    public RecordOutcome Complete(int level, int result, float seconds)
    {
        var outcome = Records.Complete(level, result, seconds);
        var ball = _engine.ActiveScene?.FindWithTag("Player")?.Transform;
        float[] pose = ball is null ? new float[7] :
            [ball.Position.X, ball.Position.Y, ball.Position.Z, ball.Rotation.X, ball.Rotation.Y, ball.Rotation.Z, ball.Rotation.W];
        LastFinish = new ReplayOutcome(true, result, seconds, pose);
        Recorder?.Finished(result, seconds, outcome.NewBestResult);
        return outcome;
    }
}
