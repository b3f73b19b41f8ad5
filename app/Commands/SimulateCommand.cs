/*
 * Runs the game loop without a window in two ways: with an input script, or from a recorded
 * replay. Run and RunReplay check their arguments and load the input file first, then go through
 * ScratchData.Run, which calls back with the launch options the session is opened on. Simulate and
 * PlayReplay each open a session, stop on content problems, step a headless host frame by frame
 * and print one JSON summary. Only the summary goes to stdout; messages go to stderr, so the
 * output can be piped. A replay also compares its end with the recorded one, and that decides its
 * exit code.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Records;
using Rollway.Platform.Scripting;

namespace Rollway.App.Commands;

/// <summary><c>rollway simulate</c>: the real loop headless, scripted input, a JSON summary on stdout.</summary>
internal static class SimulateCommand
{
    /// <summary>An hour of game time: far past any level, short of a run that seems to hang.</summary>
    public const int MaxSeconds = 3600;

    /// <summary>
    /// Exit 2 means a bad argument, input script or scene name, 1 means content or a scene that
    /// would not load, and 0 means the run was made and its summary printed.
    /// </summary>
    public static int Run(LaunchOptions options, string scene, double seconds, string? inputPath, Terminal terminal, int framesPerSecond = 60, double trace = 0, bool untilNextScene = false)
    {
        // The range is written as a negated match so that NaN is refused too: each comparison with
        // NaN is false, so testing for "below 0 or above the maximum" would let it through.
        if (!(seconds is >= 0 and <= MaxSeconds))
        {
            terminal.Error.WriteLine($"rollway simulate: --seconds must be a number of seconds from 0 to {MaxSeconds} (an hour of game time)");
            return 2;
        }

        if (framesPerSecond is < 10 or > 1000)
        {
            terminal.Error.WriteLine("rollway simulate: --frame-rate must be a whole number of frames a second from 10 to 1000");
            return 2;
        }

        // Negated for NaN, as above; infinity passes the first test and needs its own.
        if (!(trace >= 0) || double.IsInfinity(trace))
        {
            terminal.Error.WriteLine("rollway simulate: --trace must be a number of seconds between samples, 0 (none) or more");
            return 2;
        }

        InputScript script;
        try
        {
            // Without a file the script is empty and the scene runs with no input.
            script = inputPath is null ? InputScript.Empty : InputScript.Load(inputPath);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            terminal.Error.WriteLine($"rollway simulate: {inputPath}: {e.Message}");
            return 2;
        }

        // The lambda must use its own o, not the outer options, so that the session opens on what
        // ScratchData hands over.
        return ScratchData.Run(options, "simulate", o => Simulate(o, scene, seconds, script, terminal, framesPerSecond, trace, untilNextScene));
    }

    private static int Simulate(LaunchOptions options, string scene, double seconds, InputScript script, Terminal terminal, int framesPerSecond, double trace, bool untilNextScene)
    {
        // The seed is fixed unless given, so that two simulations of the same input agree.
        using var session = GameSession.Open(options with { Seed = options.Seed ?? 0 }, terminal.Error);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems, terminal.Error);
            return 1;
        }

        using var host = session.CreateHeadlessHost(1f / framesPerSecond);
        // Attached before the scene is loaded, so that the recorder is already on the engine when
        // the first level starts.
        session.AttachRecords(host.Engine);
        try
        {
            // An unknown scene throws here and exits with 2; a known scene that is refused throws
            // nothing and leaves ActiveScene null, which the next check turns into 1.
            session.LoadScene(host.Engine, scene);
        }
        catch (ArgumentException e)
        {
            terminal.Error.WriteLine($"rollway simulate: {e.Message}");
            return 2;
        }

        if (host.Engine.ActiveScene is null)
        {
            // The load was refused and logged (the scene file has problems); there is nothing to run.
            terminal.Error.WriteLine($"rollway simulate: scene \"{scene}\" did not load; `rollway check` lists its problems");
            return 1;
        }

        var player = new ScriptPlayer(script, host.Engine);
        var samples = new JsonArray();
        double nextSample = 0;
        // Runs ahead of each frame: input first, then the sample, which shows the ball before that
        // frame moves it. Half a frame of slack picks the frame nearest to the due time: at 60
        // frames a second and a trace of 0.1, the second sample is due from 0.0917 on. The due
        // time grows by the trace step and not from the actual time, so lateness does not add up.
        // A step shorter than a frame gives one sample a frame.
        host.BeforeFrame = time =>
        {
            player.Apply(time);
            if (trace > 0 && time >= nextSample - (host.FrameLength / 2))
            {
                samples.Add(Sample(host.Engine, time));
                nextSample += trace;
            }
        };
        if (untilNextScene)
        {
            // The count is taken after the first load, so any later load ends the loop. The end
            // lies a thousandth of a frame early, because summed frame lengths can fall just short
            // of the whole: 60 frames may add up to 0.9999999 s, and a plain comparison with 1
            // would run a 61st.
            int loads = host.Engine.Loads.Count;
            double end = host.RunTime + seconds - (host.FrameLength * 1e-3);
            while (host.RunTime < end && host.Engine.Loads.Count == loads && !host.Engine.QuitRequested)
            {
                host.RunFrame();
            }
        }
        else
        {
            host.RunFor(seconds);
        }

        var summary = SimulationSummary.Build(host.Engine, GameSession.GameAssemblies);
        if (trace > 0)
        {
            summary["trace"] = samples;
        }

        terminal.Out.WriteLine(summary.ToJsonString(SimulationSummary.PrintOptions));

        // The attempt under way is written now, while its ball still stands in the scene.
        session.EndRecording();
        // Also reached when the time ran out before another scene loaded or the game asked to
        // quit; neither counts as a failure.
        return 0;
    }

    /// <summary>
    /// <c>simulate --replay FILE</c>: plays a recorded attempt headless, always on a scratch store (a replay
    /// puts back the store it started from, which must never be the player's), and prints the summary with
    /// the recorded and the replayed outcome side by side. Exit 1 when the file is refused or the run differs.
    /// </summary>
    public static int RunReplay(LaunchOptions options, string path, Terminal terminal)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            terminal.Error.WriteLine($"rollway simulate: {path}: refused: {e.Message}");
            return 1;
        }

        // DataDir is cleared so that a data folder given at launch does not reach the replay.
        return ScratchData.Run(options with { DataDir = null }, "replay", o => PlayReplay(o, path, replay, terminal));
    }

    private static int PlayReplay(LaunchOptions options, string path, Replay replay, Terminal terminal)
    {
        using var session = GameSession.Open(options, terminal.Error);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems, terminal.Error);
            return 1;
        }

        using var host = session.CreateHeadlessHost();
        // Records live in memory and start from the one the replay began with, or none, so the
        // game sees the same best as when it was recorded. They are attached before playback
        // starts, because LastFinish is read from them afterwards.
        var records = new RunRecords(host.Engine, LevelRecords.InMemory(replay.RecordAtStart is { } start ? [start] : []));
        ReplayPlayer player;
        try
        {
            // The store is taken from the engine and not from the session, so the saved values are
            // put back where the running game reads them.
            player = ReplayPlayer.Start(host.Engine, replay, session.ReplaySource, host.Engine.RequireService<Platform.Storage.IGameStore>());
        }
        catch (ReplayException e)
        {
            terminal.Error.WriteLine($"rollway simulate: {path}: refused: {e.Message}");
            return 1;
        }

        while (!player.Done && !host.Engine.QuitRequested)
        {
            host.RunFrame();
        }

        var recorded = replay.Outcome;
        var endPose = player.ReadEndPose();
        // A run that never finished has no LastFinish; it is then described by where the ball
        // ended, with zero result and time.
        var replayed = records.LastFinish ?? new ReplayOutcome(false, 0, 0, endPose);
        // The comparison is exact, with no tolerance: a last-digit difference in the time or the
        // pose counts as a different run. A replay without a recorded outcome has nothing to match
        // and so counts as different.
        bool same = recorded is null || replayed.Finished != recorded.Finished
            ? false
            : replayed.Result == recorded.Result && replayed.Seconds == recorded.Seconds && replayed.BallPose.SequenceEqual(recorded.BallPose);
        var summary = SimulationSummary.Build(host.Engine, GameSession.GameAssemblies);
        summary["replay"] = new JsonObject
        {
            ["file"] = path,
            ["level"] = replay.Level,
            ["frames"] = player.Frame,
            ["recorded"] = Outcome(recorded),
            ["replayed"] = Outcome(replayed),
            ["same"] = same,
        };
        // Printed before the exit code is decided, so a run that differs still shows both
        // outcomes.
        terminal.Out.WriteLine(summary.ToJsonString(SimulationSummary.PrintOptions));
        if (!same)
        {
            terminal.Error.WriteLine($"rollway simulate: {path}: the replay did not end as it was recorded");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// The pose goes through Replay.Bits and is not rounded, so a difference too small for a short
    /// decimal still shows. No outcome gives a JSON null.
    /// </summary>
    private static JsonObject? Outcome(ReplayOutcome? outcome) => outcome is null ? null : new JsonObject
    {
        ["finished"] = outcome.Finished,
        ["result"] = outcome.Result,
        ["seconds"] = outcome.Seconds,
        ["ballPoseBits"] = new JsonArray([.. outcome.BallPose.Select(f => (JsonNode)Replay.Bits(f))]),
    };

    /// <summary>Where the ball is and how fast it goes, for a level designer following a run.</summary>
    private static JsonObject Sample(Engine engine, double time)
    {
        var ball = engine.ActiveScene?.FindWithTag("Player");
        // The body may sit on the tagged object or on one above it. Without a scene, ball or body
        // the matching fields are null and the sample is still taken.
        var body = ball?.GetComponent<Body>() ?? ball?.GetComponentInParent<Body>();
        var p = ball?.Transform.Position;
        var v = body?.Velocity;
        return new JsonObject
        {
            ["time"] = Math.Round(time, 3),
            ["scene"] = engine.ActiveScene?.BuildIndex,
            ["position"] = p is { } q ? new JsonArray(Round(q.X), Round(q.Y), Round(q.Z)) : null,
            ["velocity"] = v is { } w ? new JsonArray(Round(w.X), Round(w.Y), Round(w.Z)) : null,
        };
    }

    /// <summary>
    /// Halves go to the even digit, the default of Math.Round: 0.125 becomes 0.12.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 2);
}
