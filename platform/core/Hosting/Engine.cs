using System.Diagnostics;
using System.Reflection;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Physics.Simulation;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Platform.Hosting;

/// <summary>
/// The loop every host runs. Per frame: (1) scaled frame time = real time (capped at 0.1 s) x time scale;
/// (2) fixed 0.02 s physics steps while the accumulated time allows, at most five: physics-step callbacks,
/// the world's step, then contact and trigger events; (3) frame callbacks; (4) due delayed calls and
/// sequences; (5) late frame callbacks; (6) destroyed objects go away and a requested scene load happens.
/// The host renders after that.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneLoadRecord> _loads = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<IDisposable> _ownedServices = [];
    private SceneEntry? _pendingLoad;
    private bool _inFrame;

    public Engine(SceneCatalog catalog, Log log, int seed = 0)
    {
        Catalog = catalog;
        Log = log;
        Random = new GameRandom(seed);
        Log.Clock = () => Time.UnscaledSinceStart;
    }

    public SceneCatalog Catalog { get; }

    public Log Log { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    /// <summary>The physics layer names of the game's content.</summary>
    public PhysicsLayers Layers { get; } = new();

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<SceneLoadRecord> Loads => _loads;

    public bool QuitRequested { get; private set; }

    /// <summary>Makes the physics world of each scene as it loads (Jitter2 unless changed); null leaves scenes without physics.</summary>
    public Func<Scene, IScenePhysics>? PhysicsFactory { get; set; } = PhysicsWorld.Create;

    public event Action<Scene>? SceneLoaded;

    public event Action? FrameEnded;

    /// <summary>A frame begins, with the frame time it runs on: a recorder notes it and the input fed for it.</summary>
    public event Action<float>? FrameStarting;

    /// <summary>A scene is about to be built and activated: a recorder fixes the random seed and what it starts from.</summary>
    public event Action<SceneEntry>? SceneBuilding;

    /// <summary>Replaces each frame's time given by the host (a replay plays the frame times it recorded).</summary>
    public Func<float, float>? FrameTimeSource { get; set; }

    /// <summary>The length of the last frame run, as the frame-time source gave it when there is one.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>Registers a service its caller made and keeps: the caller disposes it, the engine never does.</summary>
    public void AddService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    /// <summary>Registers a service made for this engine alone, which the engine disposes when it ends.</summary>
    internal void AddOwnedService<T>(T service)
        where T : class
    {
        AddService(service);
        if (service is IDisposable disposable && !_ownedServices.Contains(disposable))
        {
            _ownedServices.Add(disposable);
        }
    }

    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>()
        where T : class => GetService<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in this host");

    /// <summary>Loads a numbered scene; inside a frame the load happens at the end of it.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!Catalog.TryGet(buildIndex, out var entry))
        {
            Log.Error($"no scene with build index {buildIndex} (the build has {Catalog.Count})");
            return;
        }

        RequestLoad(entry);
    }

    public void LoadScene(string name)
    {
        if (!Catalog.TryGet(name, out var entry))
        {
            Log.Error($"no scene named '{name}'");
            return;
        }

        RequestLoad(entry);
    }

    public void Quit()
    {
        Log.Info("quit requested");
        QuitRequested = true;
    }

    public void RunFrame(float realDeltaSeconds)
    {
        var scene = ActiveScene;
        if (scene is null)
        {
            return;
        }

        if (FrameTimeSource is { } source)
        {
            realDeltaSeconds = source(realDeltaSeconds);
        }

        LastFrameSeconds = realDeltaSeconds;

        FrameStarting?.Invoke(realDeltaSeconds);
        _inFrame = true;
        try
        {
            RunFrameOn(scene, realDeltaSeconds);
        }
        finally
        {
            _inFrame = false;
        }

        if (_pendingLoad is not null)
        {
            var entry = _pendingLoad;
            _pendingLoad = null;
            LoadNow(entry);
        }

        FrameEnded?.Invoke();
    }

    public void Dispose()
    {
        ActiveScene?.Unload();
        ActiveScene = null;
        // A store or a device handed in outlives this engine (a bench runs several on one store).
        for (int i = _ownedServices.Count - 1; i >= 0; i--)
        {
            _ownedServices[i].Dispose();
        }

        _ownedServices.Clear();
        _services.Clear();
    }

    /// <summary>Runs one callback; an exception is logged with the object and component and ends that callback only.</summary>
    internal void SafeCall(Component component, string what, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            LogFailure(component, what, e);
        }
    }

    /// <summary>As <see cref="SafeCall(Component, string, Action{Component})"/>, with an argument: no closure to make for each call.</summary>
    internal void SafeCall<T>(Component component, string what, Action<Component, T> call, T argument)
    {
        try
        {
            call(component, argument);
        }
        catch (Exception e)
        {
            LogFailure(component, what, e);
        }
    }

    private void LogFailure(Component component, string what, Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string where = component.IsAttached ? $"{component.GameObject.Name}/{component.GetType().Name}" : component.GetType().Name;
        Log.Error($"{where} {what}: {inner.GetType().Name}: {inner.Message}");
    }

    private void RunFrameOn(Scene scene, float realDeltaSeconds)
    {
        var time = Time;
        float real = float.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0f, GameTime.MaxFrameTime) : 0f;
        float scaled = real * time.TimeScale;
        time.FrameCount++;
        time.UnscaledDeltaTime = real;
        time.UnscaledSinceStart += real;
        Input.BeginFrame();
        scene.RunPendingStarts();

        time.Accumulator += scaled;
        int steps = 0;
        while (time.Accumulator >= GameTime.FixedStep - 1e-7 && steps < GameTime.MaxStepsPerFrame)
        {
            time.Accumulator -= GameTime.FixedStep;
            steps++;
            RunPhysicsStep(scene);
        }

        if (time.TimeScale <= 0)
        {
            // Paused: a press now must not fire in the first step after the game resumes.
            Input.DropPressesAwaitingStep();
        }

        if (steps == GameTime.MaxStepsPerFrame && time.Accumulator > GameTime.FixedStep)
        {
            // A long stall: drop the backlog rather than spiral.
            time.Accumulator = 0;
        }

        time.SinceStart += scaled;
        time.DeltaTime = scaled;
        scene.RunPendingStarts();
        scene.ForEach(ComponentCallbacks.Frame, static c => c.OnFrame(), "frame");
        if (scaled > 0)
        {
            scene.Scheduler.RunDue();
        }

        scene.RunPendingStarts();
        scene.ForEach(ComponentCallbacks.LateFrame, static c => c.OnLateFrame(), "late frame");
        scene.FlushDestroyed();
    }

    private void RunPhysicsStep(Scene scene)
    {
        var time = Time;
        time.InPhysicsStep = true;
        time.DeltaTime = GameTime.FixedStep;
        time.FixedSinceStart += GameTime.FixedStep;
        Input.BeginPhysicsStep();
        try
        {
            scene.RunPendingStarts();
            scene.ForEach(ComponentCallbacks.PhysicsStep, static c => c.OnPhysicsStep(), "physics step");
            if (scene.Physics is { } physics)
            {
                long started = Stopwatch.GetTimestamp();
                physics.Step(GameTime.FixedStep);
                time.PhysicsWorldSeconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
            }
        }
        finally
        {
            Input.EndPhysicsStep();
            time.InPhysicsStep = false;
            time.PhysicsStepCount++;
        }
    }

    private void RequestLoad(SceneEntry entry)
    {
        if (_inFrame || ActiveScene is null && _pendingLoad is not null)
        {
            _pendingLoad = entry;
            return;
        }

        LoadNow(entry);
    }

    private void LoadNow(SceneEntry entry)
    {
        SceneBuilding?.Invoke(entry);
        var scene = new Scene(this, entry.BuildIndex, entry.Name);
        float savedDelta = Time.DeltaTime;
        Time.DeltaTime = GameTime.FixedStep;
        try
        {
            scene.Physics = PhysicsFactory?.Invoke(scene);
            entry.Build(scene);
        }
        catch (Exception e)
        {
            // Nothing half-loaded runs: the old scene stays.
            Log.Error($"cannot load scene '{entry.Name}': {e.Message}");
            scene.Unload();
            Time.DeltaTime = savedDelta;
            return;
        }

        ActiveScene?.Unload();
        ActiveScene = scene;
        _loads.Add(new SceneLoadRecord(entry.BuildIndex, entry.Name, Time.UnscaledSinceStart));
        _inFrame = true;
        try
        {
            scene.ActivateAll();
        }
        finally
        {
            _inFrame = false;
        }

        Time.DeltaTime = GameTime.FixedStep;
        SceneLoaded?.Invoke(scene);

        // A load asked for during activation or scene start happens now, once this one is in place.
        if (_pendingLoad is not null)
        {
            var next = _pendingLoad;
            _pendingLoad = null;
            LoadNow(next);
        }
    }
}
