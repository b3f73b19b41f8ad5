using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Game.Tests.Toolkit;

/// <summary>
/// One headless scene holding the toolkit, a ball tagged "Player" and whatever the test adds, with
/// gravity-free bodies unless asked, so that a push shows up as a clean change of velocity.
/// </summary>
public sealed class ToolkitWorld : IDisposable
{
    public const int Seed = 1234;

    public ToolkitWorld(Action<ToolkitWorld>? build = null, float frameLength = GameTime.FixedStep)
    {
        GameStatics.Reset();
        var catalog = new SceneCatalog();
        catalog.Add("toolkit", scene =>
        {
            Building = scene;
            Toolkit = scene.CreateObject("PlayingField").AddComponent<dynamicMovingObstacles>();
            Driver = scene.CreateObject("driver").AddComponent<StepDriver>();
            Ball = scene.CreateObject("ball");
            Ball.Tag = "Player";
            Ball.Transform.Position = new Vector3(0, 0, -1000);
            build?.Invoke(this);
            Building = null;
        });
        Host = new HeadlessHost(catalog, new Log(), Seed, frameLength);
        Engine.LoadScene(0);
        if (Engine.ActiveScene is null)
        {
            throw new InvalidOperationException("the test scene did not load: " + string.Join("; ", Errors));
        }
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Scene Scene => Building ?? Engine.ActiveScene!;

    public dynamicMovingObstacles Toolkit { get; private set; } = null!;

    public StepDriver Driver { get; private set; } = null!;

    public GameObject Ball { get; private set; } = null!;

    public IEnumerable<string> Errors => Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    private Scene? Building { get; set; }

    /// <summary>A tagged object; a body (without gravity), a box collider and a renderer when asked.</summary>
    public GameObject Add(string tag, Vector3 position, bool body = false, bool collider = false, bool renderer = false, string? name = null)
    {
        var go = Scene.CreateObject(name ?? $"{tag} {Scene.Objects.Count}");
        go.Tag = tag;
        go.Transform.Position = position;
        if (collider)
        {
            go.AddComponent<BoxCollider>();
        }

        if (body)
        {
            var b = go.AddComponent<Body>();
            b.UseGravity = false;
            b.AngularDrag = 0;
        }

        if (renderer)
        {
            go.AddComponent<Renderer>().SharedMaterial = new Material("lamp");
        }

        return go;
    }

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Runs <paramref name="action"/> inside the next physics step (frame time is the fixed step there), then that step's world step.</summary>
    public void InNextStep(Action<dynamicMovingObstacles> action)
    {
        Driver.Once = action;
        long steps = Engine.Time.PhysicsStepCount;
        while (Engine.Time.PhysicsStepCount == steps)
        {
            Host.RunFrame();
        }
    }

    /// <summary>A generator in the state the engine's will be in after <see cref="Reseed"/>.</summary>
    public GameRandom Reseed(int seed)
    {
        Engine.Random.Reseed(seed);
        return new GameRandom(seed);
    }

    public void Dispose() => Host.Dispose();
}
