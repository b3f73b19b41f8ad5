/*
 * Builds a headless two-scene game and times one frame of its level under three loads. Build runs
 * before the measurements for each Case and wires store, recorder and run records onto the host's
 * engine before it loads the level. Frame then drives that one host again and again, so the ball,
 * the held key and the frame count carry over from call to call. Drop takes down what Build made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Records;
using Rollway.Platform.Storage;

namespace Rollway.Bench;

/// <summary>
/// What recording an attempt and moving the ghost add to a frame: the same small level frame bare, with the
/// replay recorder (keys changing every half second, the ghost's path sampled), and with a ghost as well.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ReplayRecordingBenchmarks
{
    private HeadlessHost _host = null!;
    private ReplayRecorder? _recorder;
    /// <summary>
    /// Counts calls of Frame to time the key changes; it is never reset.
    /// </summary>
    private long _frame;

    [Params("bare", "recording", "recording+ghost")]
    public string Case { get; set; } = "bare";

    [GlobalSetup]
    public void Build()
    {
        // Scenes are numbered in the order they are added, so the menu takes index 0 and the level
        // index 1, the one loaded below.
        var catalog = new SceneCatalog();
        catalog.Add("menu", _ => { });
        catalog.Add("level", scene =>
        {
            for (int i = 0; i < 50; i++)
            {
                var piece = scene.CreateObject($"road {i}");
                // Pieces are 10 long and 10 apart, so they meet edge to edge: the last, i = 49,
                // sits at z = 490 and ends at 495.
                piece.Transform.Position = new Vector3(0, -1, i * 10);
                piece.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            }

            var ball = scene.CreateObject("Ball");
            ball.Tag = "Player";
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Body>();
        });
        _host = new HeadlessHost(catalog, new Log(), seed: 1);
        var store = new MemoryStore();
        _host.Engine.AddService<IGameStore>(store);
        if (Case != "bare")
        {
            var source = new ReplaySource("bench", "bench", () => "bench", []);
            _recorder = new ReplayRecorder(_host.Engine, source, store, folder: null);
        }

        // Each sample is a position with its time in W: sample 3 is at z = 6, at 3 * PathStep. All
        // 600 are built in every case, outside the measured code.
        var path = Enumerable.Range(0, 600).Select(i => new Vector4(0, 0.5f, i * 2f, i * Replay.PathStep)).ToList();
        // In the bare case both the recorder and the ghost source are null; only the third case
        // supplies a replay.
        _ = new RunRecords(_host.Engine, LevelRecords.InMemory(), _recorder, Case == "recording+ghost" ? _ => new Replay
        {
            Version = "bench", Content = "bench", Level = 1, SceneName = "level", Seed = 0, Clock = default, Events = [], FrameCount = 0, Path = path,
        } : null);
        _host.Engine.LoadScene(1);
    }

    [GlobalCleanup]
    public void Drop()
    {
        _recorder?.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        // A key change every half second, as a player steering busily would make.
        if (++_frame % 30 == 0)
        {
            // Held keys are released and released keys pressed, so presses fall on calls 30, 90,
            // 150 and releases on 60, 120, 180. The bare case does this too, which keeps input
            // cost out of the comparison.
            if (_host.Engine.Input.IsHeld(Key.Left))
            {
                _host.Engine.Input.KeyUp(Key.Left);
            }
            else
            {
                _host.Engine.Input.KeyDown(Key.Left);
            }
        }

        _host.RunFrame();
    }

    private sealed class MemoryStore : IGameStore
    {
        private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal) { ["HIGHSCORE"] = 10, ["CurrentPowerUp"] = "none" };

        public IReadOnlyList<KeyValuePair<string, object>> Entries => [.. _values];

        /// <summary>
        /// A missing key and a value of another type both give the default: GetInt on
        /// CurrentPowerUp, which holds a string, returns defaultValue.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

        public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

        public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

        public void SetInt(string key, int value) => _values[key] = value;

        public void SetFloat(string key, float value) => _values[key] = value;

        public void SetString(string key, string value) => _values[key] = value;

        public bool HasKey(string key) => _values.ContainsKey(key);

        public void Clear() => _values.Clear();
    }
}
