/*
 * Builds a two-scene test world, installs the house advert service in it and attaches a journal,
 * so that tests can step time and read what the service reported. A test either calls Initialise
 * itself or starts from Ready, which does it, waits and empties the journal.
 */
using Rollway.Platform.Adverts;
using Rollway.Platform.Scenes;
using Rollway.Platform.Tests.Support;
using Rollway.Platform.UI;

namespace Rollway.Platform.Tests.Adverts;

/// <summary>Two small scenes with a button each, the house advert service and a journal of its callbacks.</summary>
public sealed class AdvertWorld : IDisposable
{
    public const float FrameLength = 0.02f;

    public static readonly AdvertSettings Settings = new()
    {
        PlayStoreGameId = "1234567",
        AppStoreGameId = "7654321",
        ReadySeconds = 1f,
        ShowSeconds = 4f,
    };

    public AdvertWorld(AdvertSettings? settings = null)
    {
        // The order sets the build index: "Play" is scene 0 and "Other" is scene 1.
        World = new TestWorld(FrameLength, s => Build(s, "Play"), s => Build(s, "Other"));
        Service = HouseAdvertService.Install(World.Engine, settings ?? Settings);
        Service.AddListener(Journal);
    }

    public TestWorld World { get; }

    public HouseAdvertService Service { get; }

    public AdvertJournal Journal { get; } = new();

    public Scene Scene => World.Scene;

    public void Run(double seconds) => World.Host.RunFor(seconds);

    public void Frame() => World.Host.RunFrame();

    public GameObject? Find(string name) => Scene.FindByName(name);

    /// <summary>Initialised and past the wait, so every placement is ready.</summary>
    public AdvertWorld Ready(bool testMode = false)
    {
        // The id and the wait come from the static Settings, not from those given to the
        // constructor. In a world built with a wait of 5 s, this run of 1.02 s would end before
        // anything is ready.
        Service.Initialise(Settings.AppStoreGameId, testMode);
        Run(Settings.ReadySeconds + FrameLength);
        // Drops the ready lines, so a test can compare the journal from its own first step.
        Journal.Clear();
        return this;
    }

    public void Dispose()
    {
        // The service goes first, while the engine it was installed in still exists.
        Service.Dispose();
        World.Dispose();
    }

    private static void Build(Scene scene, string button) =>
        scene.CreateObject(button).AddComponent<Button>().Text = button;
}
