using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Bench;

/// <summary>A headless scene with the toolkit and a ball, for the toolkit benchmarks; the caller adds the obstacles.</summary>
internal sealed class ToolkitBenchScene : IDisposable
{
    public ToolkitBenchScene(Action<Scene> build)
    {
        var catalog = new SceneCatalog();
        catalog.Add("toolkit", scene =>
        {
            scene.CreateObject("PlayingField").AddComponent<dynamicMovingObstacles>();
            var ball = scene.CreateObject("ball");
            ball.Tag = "Player";
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Body>();
            build(scene);
        });
        Host = new HeadlessHost(catalog, new Log(), seed: 1);
        Host.Engine.LoadScene(0);
        Scene = Host.Engine.ActiveScene ?? throw new InvalidOperationException("the bench scene did not load");
        Toolkit = Scene.FindFirst<dynamicMovingObstacles>()!;
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public dynamicMovingObstacles Toolkit { get; }

    /// <summary>An obstacle with a box collider and a body, as track pieces and movers have.</summary>
    public static GameObject AddObstacle(Scene scene, string tag, Vector3 position)
    {
        var go = scene.CreateObject(tag);
        go.Tag = tag;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        go.AddComponent<Body>();
        return go;
    }

    public void Dispose() => Host.Dispose();
}
