using System.Globalization;
using System.Reflection;
using Rollway.Platform.Adverts;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Storage;

namespace Rollway.App;

/// <summary>
/// What one run of the program stands on: the data folder with its log and store, and the content of the
/// build. Every command opens one and hands its engine to a host.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private GameSession(LaunchOptions options, Log log, IGameStore? store, SceneCatalog catalog, IReadOnlyList<string> contentProblems)
    {
        Options = options;
        Log = log;
        Store = store;
        Catalog = catalog;
        ContentProblems = contentProblems;
    }

    public LaunchOptions Options { get; }

    public Log Log { get; }

    public IGameStore? Store { get; }

    public SceneCatalog Catalog { get; }

    /// <summary>Problems found while loading the build; the game does not start with any.</summary>
    public IReadOnlyList<string> ContentProblems { get; }

    /// <summary>The assemblies whose classes are the game's (statics and components in summaries).</summary>
    public static IReadOnlyList<Assembly> GameAssemblies { get; } = [typeof(Rollway.Game.GameAssembly).Assembly];

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="console">Where log lines are echoed: stdout for the game, stderr for tools that print JSON.</param>
    public static GameSession Open(LaunchOptions options, TextWriter console)
    {
        var log = new Log(console);
        var catalog = new SceneCatalog();
        var problems = new List<string>();
        var session = new GameSession(options, log, null, catalog, problems);
        session.Adverts = ReadAdverts(options, problems);
        return session;
    }

    /// <summary>The build's advert configuration, with test mode on for this run when asked; null when unreadable.</summary>
    public AdvertSettings? Adverts { get; private set; }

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

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        Log.Dispose();
    }

    private static AdvertSettings? ReadAdverts(LaunchOptions options, List<string> problems)
    {
        try
        {
            var settings = AdvertSettings.Load(Path.Combine(ContentFolder, AdvertSettings.FileName));
            return options.TestMode ? settings with { TestMode = true } : settings;
        }
        catch (InvalidDataException e)
        {
            problems.Add(e.Message);
            return null;
        }
    }

    private Engine Configure(Engine engine)
    {
        if (Store is not null)
        {
            engine.AddService(Store);
        }

        if (Adverts is not null)
        {
            HouseAdvertService.Install(engine, Adverts);
        }

        return engine;
    }
}
