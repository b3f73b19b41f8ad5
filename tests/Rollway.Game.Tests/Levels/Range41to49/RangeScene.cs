using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;

namespace Rollway.Game.Tests.Levels.Range41to49;

/// <summary>
/// The game's own content on the headless host, with real physics and a throwaway store, to load the
/// levels 41-49 scene at the build index of one of its nine entries.
/// </summary>
public sealed class RangeScene : IDisposable
{
    public const float TrackSurface = 0f;

    private static readonly Lazy<ContentLibrary> Content = new(() =>
        ContentLibrary.Load(ContentFolder(), typeof(Rollway.Game.GameAssembly).Assembly));

    private readonly string _folder;

    public RangeScene(int difficulty, int seed = 41, float frameLength = GameWorld.FrameLength)
    {
        GameStatics.Reset();
        _folder = Path.Combine(Path.GetTempPath(), "rollway-range41-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        Log = new Log();
        Host = new HeadlessHost(Content.Value.CreateCatalog(), Log, seed, frameLength);
        Engine.PhysicsFactory = GamePhysics.Factory;
        Store = SqliteGameStore.Open(Path.Combine(_folder, SqliteGameStore.FileName), Log);
        Engine.AddService<IGameStore>(Store);
        // By name: the build index of a level of the range moves as the levels below it are built.
        Engine.LoadScene($"Level 4{difficulty}");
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

    public void Dispose()
    {
        Host.Dispose();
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
