using Rollway.Game.Flow;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;
using Rollway.Platform.Scripting;
using Rollway.Platform.Storage;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// The game's own content on the headless host, with real physics and a throwaway store, to load one level
/// of a range that shares a scene (levels 31-39, 41-49) by its name.
/// </summary>
public abstract class RangeLevel : IDisposable
{
    private static readonly Lazy<ContentLibrary> Content = new(() =>
        ContentLibrary.Load(ContentFolder(), typeof(Rollway.Game.GameAssembly).Assembly));

    private readonly string _folder;

    protected RangeLevel(string levelName, int seed, float frameLength)
    {
        GameStatics.Reset();
        _folder = Path.Combine(Path.GetTempPath(), "rollway-range-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Log = new Log();
        Host = new HeadlessHost(Content.Value.CreateCatalog(), Log, seed, frameLength);
        Engine.PhysicsFactory = GamePhysics.Factory;
        Store = SqliteGameStore.Open(Path.Combine(_folder, SqliteGameStore.FileName), Log);
        Engine.AddService<IGameStore>(Store);
        // By name: the build index of a level of the range moves as the levels below it are built.
        Engine.LoadScene(levelName);
        if (Engine.ActiveScene is null)
        {
            throw new InvalidOperationException("the level did not load: " + string.Join("; ", Errors));
        }
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Log Log { get; }

    public SqliteGameStore Store { get; }

    public Scene Scene => Engine.ActiveScene!;

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollway.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>A recorded script kept in the source tree beside the tests of a range (folder "Range31to39", say).</summary>
    public static string ScriptFile(string rangeFolder, string fileName) =>
        Path.Combine(Path.GetDirectoryName(ContentFolder())!, "tests", "Rollway.Game.Tests", "Levels", rangeFolder, fileName);

    /// <summary>Runs until the finish, a restart or <paramref name="limit"/> seconds; the number of loads before.</summary>
    public int PlayToTheFinish(double limit)
    {
        int loads = Engine.Loads.Count;
        while (!EndTrigger.levelCompleted && Host.RunTime < limit && Engine.Loads.Count == loads)
        {
            Host.RunFrame();
        }

        return loads;
    }

    /// <summary>The difficulties 1-9 of a range's levels, for a theory over all of them.</summary>
    public static TheoryData<int> Difficulties => [1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>
    /// Plays level <paramref name="number"/> by its recorded script and asserts it finishes without a restart or an
    /// error, on the host <paramref name="open"/> gives (seed 0 and frames of 1/60 s, as `rollway simulate` plays). With
    /// RANGE_RECORD=1 (RANGE_LEVELS=53,57 for only those) <paramref name="pilot"/> flies the level first and the keys it
    /// pressed become the script.
    /// </summary>
    public static void AssertTheScriptFinishes<TLevel>(int number, Func<TLevel> open, string scriptFile, Func<TLevel, IScriptPilot> pilot, double limit)
        where TLevel : RangeLevel
    {
        string label = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("RANGE_RECORD") == "1"
            && (Environment.GetEnvironmentVariable("RANGE_LEVELS") is not { Length: > 0 } only || only.Split(',').Contains(label)))
        {
            using var recording = open();
            var flying = pilot(recording);
            recording.PlayToTheFinish(limit);
            File.WriteAllText(scriptFile, flying.Script);
        }

        using var level = open();
        ScriptPlayer.Attach(level.Host, InputScript.Parse(File.ReadAllText(scriptFile)));
        int loads = level.PlayToTheFinish(limit);

        var ball = level.Scene.FindWithTag("Player")!.Transform.Position;
        Assert.True(EndTrigger.levelCompleted, $"level {label}: the ball stopped short at {ball} after {level.Host.RunTime:0.0} s");
        Assert.Equal(loads, level.Engine.Loads.Count);
        Assert.Empty(level.Errors);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Host.Dispose();
        Store.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A lingering handle on a temporary folder is not worth failing a test for.
        }
    }
}
