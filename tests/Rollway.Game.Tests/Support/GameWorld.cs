using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.Scripting;
using Rollway.Platform.Storage;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// The game on the headless host: real physics, a real SQLite store in a throwaway folder, one
/// physics step per frame, and scripted input. Statics start as at program start.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float FrameLength = 0.02f;

    private GameWorld(SceneCatalog catalog, string? dataFolder, float frameLength = FrameLength)
    {
        GameStatics.Reset();
        OwnsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Log = new Log();
        Host = new HeadlessHost(catalog, Log, seed: 1, frameLength: frameLength);
        Engine.Layers.Name(GameLayers.Player, "Player");
        Engine.Layers.Name(GameLayers.Ground, "Ground");
        Engine.Layers.Name(GameLayers.Obstacles, "Obstacles");
        Engine.PhysicsFactory = GamePhysics.Factory;
        Store = SqliteGameStore.Open(Path.Combine(DataFolder, SqliteGameStore.FileName), Log);
        Engine.AddService<IGameStore>(Store);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Log Log { get; }

    public SqliteGameStore Store { get; }

    public string DataFolder { get; }

    private bool OwnsFolder { get; }

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no scene loaded: " + string.Join("; ", Errors));

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public IEnumerable<string> Infos => Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);

    /// <summary>Build indices of the scenes loaded so far, in order.</summary>
    public IEnumerable<int> LoadedIndices => Engine.Loads.Select(l => l.BuildIndex);

    /// <summary>A build list of scenes made in code; nothing is loaded yet.</summary>
    public static GameWorld Of(params Action<Scene>[] scenes) => Of(null, scenes);

    public static GameWorld Of(string? dataFolder, params Action<Scene>[] scenes)
    {
        var catalog = new SceneCatalog();
        for (int i = 0; i < scenes.Length; i++)
        {
            catalog.Add($"scene{i}", scenes[i]);
        }

        return new GameWorld(catalog, dataFolder);
    }

    /// <summary>
    /// The game's own build list and scene files, from the content folder beside the tests; frames of
    /// <paramref name="frameLength"/> seconds (<c>rollway simulate</c> runs at 1/60).
    /// </summary>
    public static GameWorld FromContent(string? dataFolder = null, float frameLength = FrameLength) =>
        new(GameContent.Library.CreateCatalog(), dataFolder, frameLength);

    /// <summary>The same code-built scene at each of the given build indices, padded with empty scenes.</summary>
    public static GameWorld WithLevelAt(int buildIndex, Action<Scene> level, int sceneCount = 0)
    {
        var scenes = new Action<Scene>[Math.Max(sceneCount, buildIndex + 1)];
        for (int i = 0; i < scenes.Length; i++)
        {
            scenes[i] = i == buildIndex ? level : static _ => { };
        }

        return Of(scenes);
    }

    public T Find<T>()
        where T : class => Scene.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public GameObject Object(string name) =>
        Scene.FindByNameIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}' in the scene");

    public T Get<T>(string objectName)
        where T : class => Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    public GameWorld Load(int buildIndex)
    {
        Engine.LoadScene(buildIndex);
        _ = Scene;
        return this;
    }

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Runs whole frames for this much run time (one physics step each at time scale 1).</summary>
    public void Seconds(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs frames until the condition holds; false when it did not within the time given.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Host.RunTime + maxSeconds;
        while (Host.RunTime < end)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrame();
        }

        return condition();
    }

    public void Hold(Key key) => Engine.Input.KeyDown(key);

    public void Release(Key key) => Engine.Input.KeyUp(key);

    public void Tap(Key key) => Engine.Input.Tap(key);

    /// <summary>Plays an input script from now on, its times counted from the current run time.</summary>
    public ScriptPlayer Play(string script)
    {
        double start = Host.RunTime;
        var player = new ScriptPlayer(InputScript.Parse(script), Engine);
        Host.BeforeFrame = t => player.Apply(t - start);
        return player;
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
        if (OwnsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A lingering handle on a temporary folder is not worth failing a test for.
            }
        }
    }
}
