using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Adverts;

/// <summary>
/// The game's own advert service: its placements become ready a moment after initialisation and again
/// after each advert; showing one puts a full-screen card with a close control over the active scene
/// for a few seconds. Everything runs on real (unscaled) time, checked at the end of every engine frame,
/// so adverts load and end while the game is paused, and the same service runs in the window and headless.
/// </summary>
public sealed class HouseAdvertService : IAdvertService, IDisposable
{
    private readonly Engine _engine;
    private readonly List<IAdvertListener> _listeners = [];
    private readonly Dictionary<string, double> _readyAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private string? _gameId;
    private int _advertsShown;
    private ShownAdvert? _showing;

    public HouseAdvertService(Engine engine, AdvertSettings settings)
    {
        _engine = engine;
        Settings = settings;
        _engine.FrameEnded += Tick;
        _engine.SceneLoaded += OnSceneLoaded;
    }

    public AdvertSettings Settings { get; }

    public bool IsInitialised => _gameId is not null;

    public bool TestMode { get; private set; }

    public string? GameId => _gameId;

    /// <summary>The placement on screen now, if any.</summary>
    public string? ShowingPlacement => _showing?.Placement;

    private double Now => _engine.Time.UnscaledSinceStart;

    /// <summary>
    /// Registers the configuration and a house service on the engine for game code to find; the service
    /// belongs to that engine and ends with it.
    /// </summary>
    public static HouseAdvertService Install(Engine engine, AdvertSettings settings)
    {
        var service = new HouseAdvertService(engine, settings);
        engine.AddService(settings);
        engine.AddOwnedService<IAdvertService>(service);
        return service;
    }

    public void AddListener(IAdvertListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IAdvertListener listener) => _listeners.Remove(listener);

    public void Initialise(string gameId, bool testMode)
    {
        if (!AdvertSettings.IsValidGameId(gameId))
        {
            Notify(l => l.OnAdvertError($"cannot initialise adverts: the game id '{gameId}' is not a numeric text"));
            return;
        }

        if (_gameId == gameId && TestMode == testMode)
        {
            return;
        }

        _gameId = gameId;
        TestMode = testMode;
        _ready.Clear();
        _readyAt.Clear();
        foreach (var placement in Settings.Placements)
        {
            _readyAt[placement] = Now + Settings.ReadySeconds;
        }

        _engine.Log.Info($"adverts initialised for game {gameId}" + (testMode ? " in test mode" : ""));
        Tick();
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Show(string placementId)
    {
        string? problem =
            !IsInitialised ? "adverts are not initialised"
            : !Settings.Placements.Contains(placementId) ? $"no placement '{placementId}'"
            : _showing is not null ? $"an advert is already showing ('{_showing.Placement}')"
            : !_ready.Contains(placementId) ? $"placement '{placementId}' is not ready"
            : _engine.ActiveScene is null ? "there is no scene to show the advert in"
            : null;
        if (problem is not null)
        {
            Notify(l => l.OnAdvertError(problem));
            Notify(l => l.OnAdvertFinished(placementId, AdvertResult.Failed));
            return;
        }

        _ready.Remove(placementId);
        var advert = HouseAdvert.All[_advertsShown++ % HouseAdvert.All.Count];
        var showing = new ShownAdvert(placementId, advert, Now + Settings.ShowSeconds);
        _showing = showing;
        PutUpCard(showing, _engine.ActiveScene!);
        Notify(l => l.OnAdvertStarted(placementId));
    }

    /// <summary>The close control: ends the advert now, skipped if its time was not up.</summary>
    public void Close()
    {
        if (_showing is { } showing)
        {
            End(showing, Now >= showing.EndsAt ? AdvertResult.Finished : AdvertResult.Skipped);
        }
    }

    public void Dispose()
    {
        _engine.FrameEnded -= Tick;
        _engine.SceneLoaded -= OnSceneLoaded;
        _showing?.Card?.Remove();
        _showing = null;
        _listeners.Clear();
    }

    private void Tick()
    {
        double now = Now;
        if (_showing is { } showing)
        {
            if (now >= showing.EndsAt)
            {
                End(showing, AdvertResult.Finished);
            }
            else
            {
                showing.Card?.ShowRemaining(showing.EndsAt - now);
            }
        }

        if (_readyAt.Count == 0)
        {
            return;
        }

        // By index: this runs every frame while a placement waits, and a foreach over the list's interface would box.
        var placements = Settings.Placements;
        for (int i = 0; i < placements.Count; i++)
        {
            string placement = placements[i];
            if (_readyAt.TryGetValue(placement, out double at) && now >= at)
            {
                _readyAt.Remove(placement);
                _ready.Add(placement);
                NotifyReady(placement);
            }
        }
    }

    // Apart from the loop above: a lambda there would make its captured variable anew on every pass, every frame.
    private void NotifyReady(string placement) => Notify(l => l.OnAdvertReady(placement));

    private void End(ShownAdvert showing, AdvertResult result)
    {
        _showing = null;
        showing.Card?.Remove();
        _readyAt[showing.Placement] = Now + Settings.ReadySeconds;
        Notify(l => l.OnAdvertFinished(showing.Placement, result));
    }

    // An advert outlives a scene change: it goes on over the new scene for the time it has left.
    private void OnSceneLoaded(Scene scene)
    {
        if (_showing is { } showing)
        {
            PutUpCard(showing, scene);
        }
    }

    private void PutUpCard(ShownAdvert showing, Scene scene)
    {
        showing.Card = new HouseAdvertCard(scene, showing.Placement, showing.Advert, TestMode, Close);
        showing.Card.ShowRemaining(showing.EndsAt - Now);
    }

    private void Notify(Action<IAdvertListener> call)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"advert listener {listener.GetType().Name}: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
