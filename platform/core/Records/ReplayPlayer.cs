using System.Globalization;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Storage;
using Rollway.Platform.UI;

namespace Rollway.Platform.Records;

/// <summary>
/// Plays a replay on an engine: puts back what the attempt started from (store keys, the game's statics, the
/// clocks, the seed, the keys held), loads its level, and then gives every frame its recorded time and keys.
/// The engine's store should be a scratch one: a replay changes no one's save.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Engine _engine;
    private readonly Replay _replay;
    private int _next;
    private float _frameTime;

    private ReplayPlayer(Engine engine, Replay replay)
    {
        _engine = engine;
        _replay = replay;
    }

    public Replay Replay => _replay;

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    public bool Done => Frame >= _replay.FrameCount;

    /// <summary>
    /// Where the ball stood when the last frame was played, read before a load in that frame replaces the
    /// scene, as the recorder reads it; null before the end.
    /// </summary>
    public IReadOnlyList<float>? EndPose { get; private set; }

    /// <summary>Reads <see cref="EndPose"/> now, unless a load at the end of the last frame already did.</summary>
    public IReadOnlyList<float> ReadEndPose() => EndPose ??= BallPose();

    /// <summary>
    /// Refuses a replay this build cannot play as it was recorded, with the reason; the engine and its store
    /// are then untouched.
    /// </summary>
    public static void Check(Replay replay, ReplaySource source, SceneCatalog catalog)
    {
        if (!string.Equals(replay.Version, source.Version, StringComparison.Ordinal))
        {
            throw new ReplayException($"it was recorded by version {replay.Version} of the game, and this is {source.Version}: the physics or levels may differ, so it would not play the same run");
        }

        if (!string.Equals(replay.Content, source.Content(), StringComparison.Ordinal))
        {
            throw new ReplayException("it was recorded on other content (levels, prefabs or materials changed since), so it would not play the same run");
        }

        if (!catalog.TryGet(replay.Level, out var entry) || !string.Equals(entry.Name, replay.SceneName, StringComparison.Ordinal))
        {
            throw new ReplayException($"its level {replay.Level.ToString(CultureInfo.InvariantCulture)} (\"{replay.SceneName}\") is not in this build");
        }
    }

    /// <summary>Checks the replay, sets the engine up as the attempt began and loads its level.</summary>
    public static ReplayPlayer Start(Engine engine, Replay replay, ReplaySource source, IGameStore store)
    {
        Check(replay, source, engine.Catalog);

        // The statics first: a refusal there must leave the store as it was.
        GameStatics.Restore(source.GameAssemblies, replay.Statics);
        store.Clear();
        foreach (var entry in replay.Store)
        {
            switch (entry[1])
            {
                case "int" when int.TryParse(entry[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                    store.SetInt(entry[0], i);
                    break;
                case "float":
                    store.SetFloat(entry[0], Replay.Float(entry[2]));
                    break;
                case "string":
                    store.SetString(entry[0], entry[2]);
                    break;
                default:
                    throw new ReplayException($"its store key '{entry[0]}' has the unknown type {entry[1]}");
            }
        }

        // The keys mean what they meant when the attempt was played: a player's own bindings, not this run's.
        if (replay.Bindings.Count > 0)
        {
            engine.Input.Bindings = KeyBindings.FromSnapshot(replay.Bindings)
                ?? throw new ReplayException("its key bindings are not ones this game knows");
        }

        var time = engine.Time;
        time.SinceStart = replay.Clock.SinceStart;
        time.FixedSinceStart = replay.Clock.FixedSinceStart;
        time.Accumulator = replay.Clock.Accumulator;
        time.TimeScale = replay.Clock.TimeScale;
        engine.Input.ReleaseAll();
        foreach (var key in replay.HeldAtStart)
        {
            engine.Input.HoldWithoutPress(key);
        }

        engine.Random.Reseed(replay.Seed);
        var player = new ReplayPlayer(engine, replay);
        engine.FrameTimeSource = player.NextFrame;
        engine.SceneBuilding += player.OnSceneBuilding;
        engine.LoadScene(replay.Level);
        return player;
    }

    /// <summary>Stops feeding frames (the host's own frame times and input apply again).</summary>
    public void Detach()
    {
        _engine.SceneBuilding -= OnSceneBuilding;
        if (_engine.FrameTimeSource == NextFrame)
        {
            _engine.FrameTimeSource = null;
        }
    }

    private void OnSceneBuilding(SceneEntry entry)
    {
        if (Done && EndPose is null)
        {
            EndPose = BallPose();
        }
    }

    private float[] BallPose()
    {
        var ball = _engine.ActiveScene?.FindWithTag("Player")?.Transform;
        return ball is null ? new float[7] : ReplayRecorder.Pose(ball.Position, ball.Rotation);
    }

    private float NextFrame(float hostFrameTime)
    {
        if (Done)
        {
            return hostFrameTime;
        }

        var events = _replay.Events;
        var input = _engine.Input;
        while (_next < events.Count && events[_next].Frame == Frame)
        {
            var e = events[_next++];
            switch (e.Kind)
            {
                case ReplayEventKind.FrameTime:
                    _frameTime = e.FrameTime;
                    break;
                case ReplayEventKind.Down:
                    input.KeyDown(e.Key);
                    break;
                case ReplayEventKind.Up:
                    input.KeyUp(e.Key);
                    break;
                case ReplayEventKind.Tap:
                    input.Tap(e.Key);
                    break;
                case ReplayEventKind.Stick:
                    _engine.ActiveScene?.AllComponents.OfType<Joystick>().FirstOrDefault(j => j.GameObject.Name == e.Target)?.SetValue(e.X, e.Y);
                    break;
                case ReplayEventKind.Click:
                    _engine.ActiveScene?.AllComponents.OfType<Button>().FirstOrDefault(b => b.GameObject.Name == e.Target && b.Visible && b.Interactable)?.Click();
                    break;
            }
        }

        Frame++;
        return _frameTime;
    }
}
