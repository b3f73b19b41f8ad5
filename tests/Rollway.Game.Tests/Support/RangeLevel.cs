using Rollway.Game.Flow;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;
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
