using System.Globalization;
using System.Numerics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Storage;
using Rollway.Platform.UI;

namespace Rollway.Platform.Records;

/// <summary>
/// Records every attempt at a level (build index 1 and up) as a <see cref="Replay"/>. At each scene load it
/// gives the random generator a seed of its own (the run's seed for the first load, so a run started on a
/// level is the run it always was) and notes what the attempt starts from; before each frame it notes the
/// frame time and the keys fed for it. A finished attempt that is the level's best is kept at once; every
/// attempt goes to the recent ones when the next scene loads or the recorder ends.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly Engine _engine;
    private readonly ReplaySource _source;
    private readonly ReplayFolder? _folder;
    private readonly IGameStore _store;
    private readonly Func<DateTime> _now;
    private readonly HashSet<Key> _held = [];
    private readonly List<ReplayEvent> _events = [];
    private readonly List<Vector4> _path = [];
    private readonly List<(Joystick Stick, Vector2 Value)> _sticks = [];
    private readonly List<Button> _buttons = [];
    private readonly int _firstSeed;
    private bool _firstLoad = true;
    private string? _content;
    private Attempt? _attempt;

    public ReplayRecorder(Engine engine, ReplaySource source, IGameStore store, ReplayFolder? folder, Func<DateTime>? now = null)
    {
        RecordOf = _ => null;
        _engine = engine;
        _source = source;
        _store = store;
        _folder = folder;
        _now = now ?? (static () => DateTime.UtcNow);
        _firstSeed = engine.Random.Seed;
        engine.SceneBuilding += OnSceneBuilding;
        engine.FrameStarting += OnFrameStarting;
    }

    /// <summary>The level's records as they stand (set by <see cref="RunRecords"/>), noted at each attempt's start.</summary>
    public Func<int, LevelRecord?> RecordOf { get; set; }

    /// <summary>Where the last recent attempt was written; null before the first.</summary>
    public string? LastWritten { get; private set; }

    /// <summary>The attempt under way, as it would be written now (null outside a level).</summary>
    public Replay? Current(ReplayOutcome? outcome = null) => _attempt is null ? null : Build(_attempt, outcome);

    /// <summary>The attempt under way finished; it is kept as the level's best when <paramref name="best"/>.</summary>
    public Replay? Finished(int result, float seconds, bool best)
    {
        if (_attempt is null)
        {
            return null;
        }

        var ball = _engine.ActiveScene?.FindWithTag("Player")?.Transform;
        var pose = ball is null ? new float[7] : Pose(ball.Position, ball.Rotation);
        _attempt.Outcome = new ReplayOutcome(true, result, seconds, pose);
        var replay = Build(_attempt, _attempt.Outcome);
        _attempt.FinishedFrames = replay.FrameCount;
        _attempt.FinishedSeconds = (float)(_engine.Time.SinceStart - _attempt.Clock.SinceStart);
        if (best)
        {
            Try(() => _folder?.WriteBest(replay), "the best run");
        }

        return replay;
    }

    public void Dispose()
    {
        _engine.SceneBuilding -= OnSceneBuilding;
        _engine.FrameStarting -= OnFrameStarting;
        EndAttempt();
    }

    internal static float[] Pose(Vector3 p, Quaternion q) => [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];

    private void OnSceneBuilding(SceneEntry entry)
    {
        EndAttempt();
        int seed = _firstLoad ? _firstSeed : _engine.Random.Range(0, int.MaxValue);
        _firstLoad = false;
        _engine.Random.Reseed(seed);
        if (entry.BuildIndex < 1)
        {
            return;
        }

        var time = _engine.Time;
        _held.Clear();
        _held.UnionWith(_engine.Input.HeldKeys);
        _events.Clear();
        _path.Clear();
        _sticks.Clear();
        _attempt = new Attempt
        {
            Level = entry.BuildIndex,
            Name = entry.Name,
            Seed = seed,
            Clock = new ReplayClock(time.SinceStart, time.FixedSinceStart, time.Accumulator, time.TimeScale),
            Store = [.. _store.Entries.Select(StoreEntry)],
            Statics = GameStatics.Capture(_source.GameAssemblies),
            Held = [.. _held.Order()],
            Bindings = _engine.Input.Bindings.Snapshot(),
            Record = RecordOf(entry.BuildIndex),
            Started = _now(),
        };
    }

    private void OnFrameStarting(float frameTime)
    {
        var attempt = _attempt;
        if (attempt is null)
        {
            return;
        }

        int frame = attempt.Frames++;
        if (frame == 0 && _engine.ActiveScene is { } scene)
        {
            // Hidden ones too: the on-screen controls appear when the mouse first touches them.
            foreach (var stick in scene.AllComponents.OfType<Joystick>())
            {
                _sticks.Add((stick, Vector2.Zero));
            }

            // A click comes between frames (the host reads the pointer first): it belongs to the frame about to run.
            foreach (var button in scene.AllComponents.OfType<Button>())
            {
                button.Clicked += OnClicked;
                _buttons.Add(button);
            }
        }

        if (frameTime != attempt.FrameTime || frame == 0)
        {
            attempt.FrameTime = frameTime;
            _events.Add(new ReplayEvent(frame, ReplayEventKind.FrameTime, Key.None, frameTime));
        }

        // The ghost's path: where the ball stands as each tenth of a second of game time begins.
        float since = (float)(_engine.Time.SinceStart - attempt.Clock.SinceStart);
        if (since >= _path.Count * Replay.PathStep - 1e-4f && _engine.ActiveScene?.FindWithTag("Player") is { } ball)
        {
            var p = ball.Transform.Position;
            _path.Add(new Vector4(p, since));
        }

        var input = _engine.Input;
        int frameEvents = _events.Count;
        var held = input.HeldKeys;
        if (held.Count != _held.Count || !_held.SetEquals(held))
        {
            foreach (var key in _held.Where(k => !held.Contains(k)).Order())
            {
                _events.Add(new ReplayEvent(frame, ReplayEventKind.Up, key, 0));
            }

            foreach (var key in held.Where(k => !_held.Contains(k)).Order())
            {
                _events.Add(new ReplayEvent(frame, ReplayEventKind.Down, key, 0));
            }

            _held.Clear();
            _held.UnionWith(held);
        }

        for (int i = 0; i < _sticks.Count; i++)
        {
            var (stick, last) = _sticks[i];
            if (stick.Direction != last)
            {
                _sticks[i] = (stick, stick.Direction);
                _events.Add(new ReplayEvent(frame, ReplayEventKind.Stick, Key.None, 0, stick.GameObject.Name, stick.Direction.X, stick.Direction.Y));
            }
        }

        if (input.IncomingPresses.Count > 0)
        {
            foreach (var key in input.IncomingPresses.Order())
            {
                // A key that went down this frame is pressed by its "+" already.
                if (!WentDown(frameEvents, key))
                {
                    _events.Add(new ReplayEvent(frame, ReplayEventKind.Tap, key, 0));
                }
            }
        }
    }

    private bool WentDown(int from, Key key)
    {
        for (int i = from; i < _events.Count; i++)
        {
            if (_events[i].Kind == ReplayEventKind.Down && _events[i].Key == key)
            {
                return true;
            }
        }

        return false;
    }

    private void OnClicked(Button button)
    {
        if (_attempt is { } attempt)
        {
            _events.Add(new ReplayEvent(attempt.Frames, ReplayEventKind.Click, Key.None, 0, button.GameObject.Name));
        }
    }

    private void EndAttempt()
    {
        foreach (var button in _buttons)
        {
            button.Clicked -= OnClicked;
        }

        _buttons.Clear();
        var attempt = _attempt;
        _attempt = null;
        if (attempt is null || _folder is null || attempt.Frames == 0)
        {
            return;
        }

        // A finished attempt is written as it finished: the frames after the finish change nothing of it.
        // An unfinished one ends with where its ball stands now (a load about to replace the scene runs this first).
        var ball = _engine.ActiveScene?.FindWithTag("Player")?.Transform;
        var outcome = attempt.Outcome ?? new ReplayOutcome(false, 0, 0, ball is null ? new float[7] : Pose(ball.Position, ball.Rotation));
        var replay = Build(attempt, outcome);
        Try(() => LastWritten = _folder.WriteRecent(replay, attempt.Started), "the attempt");
    }

    private Replay Build(Attempt attempt, ReplayOutcome? outcome)
    {
        int frames = outcome is not null && attempt.FinishedFrames > 0 ? attempt.FinishedFrames : attempt.Frames;
        _content ??= _source.Content();
        return new Replay
        {
            Version = _source.Version,
            Commit = _source.Commit,
            Content = _content,
            Level = attempt.Level,
            SceneName = attempt.Name,
            Seed = attempt.Seed,
            Ball = Text(attempt.Store, "CurrentPowerUp", "none"),
            Skin = Text(attempt.Store, "playerMaterial", string.Empty),
            SideForce = Text(attempt.Store, "sideForceTuning", string.Empty),
            Bindings = attempt.Bindings,
            Recorded = attempt.Started.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            Clock = attempt.Clock,
            Store = attempt.Store,
            Statics = attempt.Statics,
            HeldAtStart = attempt.Held,
            RecordAtStart = attempt.Record,
            Events = [.. _events.Where(e => e.Frame < frames)],
            FrameCount = frames,
            Outcome = outcome ?? new ReplayOutcome(false, 0, 0, new float[7]),
            Path = [.. _path.Where(p => outcome is not { Finished: true } || p.W <= attempt.FinishedSeconds + Replay.PathStep)],
        };
    }

    private static string Text(IReadOnlyList<string[]> store, string key, string fallback) =>
        store.FirstOrDefault(e => e[0] == key) is { } e ? e[2] : fallback;

    private static string[] StoreEntry(KeyValuePair<string, object> entry) => entry.Value switch
    {
        int i => [entry.Key, "int", i.ToString(CultureInfo.InvariantCulture)],
        float f => [entry.Key, "float", Replay.Bits(f)],
        _ => [entry.Key, "string", entry.Value.ToString() ?? string.Empty],
    };

    private void Try(Action write, string what)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"replays: cannot keep {what}: {e.Message}");
        }
    }

    private sealed class Attempt
    {
        public int Level;
        public string Name = string.Empty;
        public int Seed;
        public ReplayClock Clock;
        public IReadOnlyList<string[]> Store = [];
        public IReadOnlyList<string[]> Statics = [];
        public IReadOnlyList<Key> Held = [];
        public IReadOnlyList<string> Bindings = [];
        public LevelRecord? Record;
        public DateTime Started;
        public int Frames;
        public int FinishedFrames;
        public float FinishedSeconds = float.MaxValue;
        public float FrameTime;
        public ReplayOutcome? Outcome;
    }
}
