using System.Globalization;
using System.Reflection;
using Rollway.Platform.Adverts;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Settings;
using Rollway.Platform.Records;
using Rollway.Platform.Storage;

namespace Rollway.App;

/// <summary>
/// What one run of the program stands on: the data folder with its log and store, and the content of the
/// build. Every command opens one and hands its engine to a host.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly List<ReplayRecorder> _recorders = [];
    private DataFolderLock? _folderLock;
    private LevelRecords? _records;

    private GameSession(LaunchOptions options, DataFolder data, Log log, IGameStore store, ContentLibrary? content, SceneCatalog catalog, IReadOnlyList<string> contentProblems)
    {
        Options = options;
        Data = data;
        Log = log;
        Store = store;
        Settings = new PlayerSettings((store as SqliteGameStore)?.PlayerOptions, log);
        Content = content;
        Catalog = catalog;
        ContentProblems = contentProblems;
    }

    public LaunchOptions Options { get; }

    public DataFolder Data { get; }

    public Log Log { get; }

    public IGameStore Store { get; }

    /// <summary>The player's own settings (display, sound, keys, accessibility), from the store's options table.</summary>
    public PlayerSettings Settings { get; }

    /// <summary>The loaded content; null when it has problems.</summary>
    public ContentLibrary? Content { get; }

    public SceneCatalog Catalog { get; }

    /// <summary>Problems found while loading the build; the game does not start with any.</summary>
    public IReadOnlyList<string> ContentProblems { get; }

    /// <summary>The assemblies whose classes are the game's (components in scene files, statics and components in summaries).</summary>
    public static IReadOnlyList<Assembly> GameAssemblies { get; } = [typeof(Rollway.Game.GameAssembly).Assembly];

    /// <summary>
    /// The content folder: the one given, else a source checkout's own content/ when the program runs from
    /// inside one (so edits show without a rebuild), else the copy next to the program.
    /// </summary>
    public static string FindContentFolder(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            return Path.GetFullPath(given);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollway.slnx")) && File.Exists(Path.Combine(dir.FullName, "content", ContentLibrary.BuildFile)))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <param name="console">Where log lines are echoed: stdout for the game, stderr for tools that print JSON.</param>
    /// <exception cref="DataFolderInUseException">Another running copy of the game uses the data folder.</exception>
    public static GameSession Open(LaunchOptions options, TextWriter console)
    {
        var data = DataFolder.Resolve(options.DataDir);
        var log = new Log(console);
        DataFolderLock? folderLock = null;
        if (data.TryCreate(out string? error))
        {
            // Before the store is read: a second copy must not even load values it would later write back.
            folderLock = DataFolderLock.Acquire(data);
            log.OpenFile(data.LogFile);
        }
        else
        {
            log.Error(error!);
        }

        var store = SqliteGameStore.Open(data, log);
        string folder = FindContentFolder(options.ContentDir);
        var (content, problems) = LoadContent(folder);
        var adverts = ReadAdverts(folder, options.TestMode, out string? advertProblem);
        if (advertProblem is not null && content is not null)
        {
            problems = [.. problems, advertProblem];
        }

        return new GameSession(options, data, log, store, content, content?.CreateCatalog() ?? new SceneCatalog(), problems) { Adverts = adverts, _folderLock = folderLock };
    }

    /// <summary>
    /// The build's advert configuration, test mode on for this run when asked; null for content without one
    /// (adverts are then off) or with one that cannot be read (a content problem).
    /// </summary>
    public AdvertSettings? Adverts { get; private init; }

    private static AdvertSettings? ReadAdverts(string contentFolder, bool testMode, out string? problem)
    {
        var settings = AdvertSettings.FromContent(contentFolder, out problem);
        return testMode && settings is not null ? settings with { TestMode = true } : settings;
    }

    /// <summary>The content of a folder with the game's components, or the problems that keep it from loading.</summary>
    public static (ContentLibrary? Content, IReadOnlyList<string> Problems) LoadContent(string folder)
    {
        if (!File.Exists(Path.Combine(folder, ContentLibrary.BuildFile)))
        {
            return (null, [$"no content: {Path.Combine(folder, ContentLibrary.BuildFile)} does not exist (give a content folder with --content)"]);
        }

        try
        {
            return (ContentLibrary.Load(folder, [.. GameAssemblies]), []);
        }
        catch (ContentException e)
        {
            return (null, e.Problems.Select(p => p.ToString()).ToList());
        }
    }

    public Engine CreateEngine() => Configure(new Engine(Catalog, Log, Options.SeedOrClock));

    public HeadlessHost CreateHeadlessHost(float frameLength = 1f / 60f)
    {
        var host = new HeadlessHost(Catalog, Log, Options.SeedOrClock, frameLength);
        Configure(host.Engine);
        return host;
    }

    /// <summary>A build index or a scene name; false when the build has no such scene.</summary>
    public bool TryResolveScene(string text, out int buildIndex, out string? name)
    {
        name = null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out buildIndex))
        {
            return Catalog.TryGet(buildIndex, out _);
        }

        buildIndex = -1;
        name = text;
        return Catalog.TryGet(text, out _);
    }

    public void LoadScene(Engine engine, string text)
    {
        if (!TryResolveScene(text, out int index, out string? name))
        {
            throw new ArgumentException($"no scene \"{text}\" in the build ({Catalog.Count} numbered scenes)");
        }

        if (name is null)
        {
            engine.LoadScene(index);
        }
        else
        {
            engine.LoadScene(name);
        }
    }

    /// <summary>What this build stamps on its replays and checks in the ones it plays.</summary>
    public ReplaySource ReplaySource => _replaySource ??= new ReplaySource(
        BuildVersion.Version, BuildVersion.Commit, Lazy(() => ContentFingerprint.Of(FindContentFolder(Options.ContentDir))), GameAssemblies);

    private ReplaySource? _replaySource;

    /// <summary>The per-level records of the session's store file (opened at the first use).</summary>
    public LevelRecords Records => _records ??= Store is SqliteGameStore sqlite
        ? LevelRecords.Open(sqlite, error: text => Log.Error(text))
        : LevelRecords.InMemory();

    /// <summary>
    /// Records and replays for an engine the player plays on: records in the store file, every attempt kept
    /// as a replay in the data folder's replays/ folder.
    /// </summary>
    /// <param name="ghost">Show the best run's ghost (in the window, unless the player switched it off).</param>
    public void AttachRecords(Engine engine, bool ghost = false)
    {
        var folder = Directory.Exists(Data.Path) ? new ReplayFolder(Path.Combine(Data.Path, "replays")) : null;
        var recorder = new ReplayRecorder(engine, ReplaySource, engine.RequireService<IGameStore>(), folder);
        _recorders.Add(recorder);
        bool ghostOn = ghost && folder is not null && !(Store is SqliteGameStore s && s.PlayerOptions.Get(GhostOption, "on") == "off");
        _ = new RunRecords(engine, Records, recorder, ghostOn ? level => BestRun(folder!, level) : null);
    }

    /// <summary>The player option that switches the ghost of the best run off ("off") or on (anything else).</summary>
    public const string GhostOption = Rollway.Platform.Settings.OptionCatalog.Ghost;

    /// <summary>A level's best run, if it can be shown: one of another version or content would lead the ghost astray.</summary>
    private Replay? BestRun(ReplayFolder folder, int level)
    {
        string file = folder.BestFile(level);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            var best = Replay.Load(file);
            ReplayPlayer.Check(best, ReplaySource, Catalog);
            return best;
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            Log.Info($"ghost: the best run of level {level} is not shown: {e.Message}");
            return null;
        }
    }

    /// <summary>Ends the attempts under way (they are written to the recent replays).</summary>
    public void EndRecording()
    {
        foreach (var recorder in _recorders)
        {
            recorder.Dispose();
        }

        _recorders.Clear();
    }

    private static Func<string> Lazy(Func<string> make)
    {
        string? value = null;
        return () => value ??= make();
    }

    public void Dispose()
    {
        EndRecording();
        _records?.Dispose();
        (Store as IDisposable)?.Dispose();
        Log.Dispose();
        _folderLock?.Dispose();
    }

    private Engine Configure(Engine engine)
    {
        engine.AddService<IGameStore>(new SessionStore(Store));
        engine.AddService(Settings);
        engine.Input.Bindings = Settings.Bindings;
        Content?.ApplyLayers(engine.Layers);
        if (Adverts is not null)
        {
            HouseAdvertService.Install(engine, Adverts);
        }

        return engine;
    }
}
