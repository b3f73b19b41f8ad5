using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Adverts;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Menu;

/// <summary>
/// A build of <c>sceneCount</c> scenes on the headless host: scene 0 is a menu scene made in code, the
/// others are bare levels that hold a <see cref="Flow.Menu"/> as the shared level prefab does, plus the
/// "Help" scene. A real SQLite store in a throwaway folder and, unless told otherwise, the house adverts.
/// Statics start as at program start.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    public const float FrameLength = 0.02f;

    public const double SplashSeconds = 3;

    public static readonly AdvertSettings TestAdverts = new()
    {
        PlayStoreGameId = "1111111",
        AppStoreGameId = "2222222",
        ReadySeconds = 1f,
        ShowSeconds = 4f,
    };

    /// <param name="levelsWithSplashPage">Build indices of the levels that also hold a splash page component.</param>
    public MenuWorld(
        int sceneCount = 6,
        AdvertSettings? adverts = null,
        bool withAdverts = true,
        Action<Flow.Menu>? tweakMenu = null,
        IReadOnlyCollection<int>? levelsWithSplashPage = null,
        Action<AdManager>? tweakAdverts = null,
        IReadOnlyList<string>? testScenes = null)
        : this(CodeCatalog(sceneCount, tweakMenu, levelsWithSplashPage, tweakAdverts, testScenes), withAdverts ? adverts ?? TestAdverts : null)
    {
    }

    private MenuWorld(SceneCatalog catalog, AdvertSettings? adverts)
    {
        ResetStatics();
        Folder = Path.Combine(Path.GetTempPath(), "rollway-menu-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log = new Log();
        Host = new HeadlessHost(catalog, Log, seed: 1, frameLength: FrameLength);
        Store = SqliteGameStore.Open(Path.Combine(Folder, SqliteGameStore.FileName), Log);
        Engine.AddService<IGameStore>(Store);
        if (adverts is not null)
        {
            Adverts = HouseAdvertService.Install(Engine, adverts);
        }
    }

    /// <summary>
    /// The game's own menu and help scene files, with <paramref name="sceneCount"/> - 1 empty levels after
    /// the menu so that only the menu's content is on trial.
    /// </summary>
    /// <param name="testScenes">Empty scenes loaded by name only, as the build's test scenes are.</param>
    public static MenuWorld FromContent(int sceneCount = 6, AdvertSettings? adverts = null, params string[] testScenes)
    {
        var library = GameContent.Library;
        var catalog = new SceneCatalog();
        var menu = library.CompileFile("scenes/menu.json");
        var help = library.CompileFile("scenes/help.json");
        catalog.Add("Menu", menu.Instantiate);
        for (int i = 1; i < sceneCount; i++)
        {
            catalog.Add("Level " + i, static _ => { });
        }

        catalog.AddNamed("Help", help.Instantiate);
        foreach (string name in testScenes)
        {
            catalog.AddNamed(name, static _ => { });
        }

        return new MenuWorld(catalog, adverts ?? TestAdverts);
    }

    private static SceneCatalog CodeCatalog(
        int sceneCount, Action<Flow.Menu>? tweakMenu, IReadOnlyCollection<int>? levelsWithSplashPage, Action<AdManager>? tweakAdverts, IReadOnlyList<string>? testScenes = null)
    {
        var catalog = new SceneCatalog();
        catalog.Add("Menu", s => MenuScenes.BuildMenu(s, tweakMenu, tweakAdverts));
        for (int i = 1; i < sceneCount; i++)
        {
            bool splash = levelsWithSplashPage?.Contains(i) ?? false;
            catalog.Add("Level " + i, s => MenuScenes.BuildLevel(s, tweakMenu, splash));
        }

        catalog.AddNamed("Help", MenuScenes.BuildHelp);
        foreach (string name in testScenes ?? [])
        {
            catalog.AddNamed(name, static _ => { });
        }

        return catalog;
    }

    public string Folder { get; }

    public Log Log { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public SqliteGameStore Store { get; }

    public HouseAdvertService? Adverts { get; }

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no scene: " + string.Join("; ", Errors));

    public Flow.Menu Menu => Scene.FindFirst<Flow.Menu>() ?? throw new InvalidOperationException("no Menu");

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public IEnumerable<string> Infos => Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);

    public IEnumerable<int> LoadedIndices => Engine.Loads.Select(l => l.BuildIndex);

    public static void ResetStatics() => GameStatics.Reset();

    /// <summary>Loads a scene and runs one frame, so that its scene start has run.</summary>
    public MenuWorld Start(int buildIndex = 0)
    {
        Engine.LoadScene(buildIndex);
        Host.RunFrame();
        return this;
    }

    /// <summary>Opens the menu scene and gets past the splash page and its advert to the main menu.</summary>
    public MenuWorld OpenMenu()
    {
        Start(0);
        Run(SplashSeconds + 0.1);
        Adverts?.Close();
        Host.RunFrame();
        Assert.True(Shown("Main Menu"), "the main menu did not come up: " + string.Join("; ", Errors));
        return this;
    }

    public void Run(double seconds) => Host.RunFor(seconds);

    public GameObject Object(string name) =>
        Scene.FindByNameIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}' in {Scene.Name}");

    public bool Shown(string name) => Object(name).ActiveInHierarchy;

    public T Widget<T>(string name)
        where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    /// <summary>Presses a button as the player would, then lets the frame end (where scene loads happen).</summary>
    public void Click(string name)
    {
        Assert.True(Widget<Button>(name).Click(), $"button '{name}' did not take the click");
        Host.RunFrame();
    }

    public void Select(string name, int entry)
    {
        Assert.True(Widget<Dropdown>(name).Select(entry), $"dropdown '{name}' did not take entry {entry}");
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
        Log.Dispose();
        ResetStatics();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
