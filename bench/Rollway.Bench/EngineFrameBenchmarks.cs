using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;

namespace Rollway.Bench;

/// <summary>
/// One frame of the engine loop over 1,000 objects with 2,000 components, 500 of which find the ball by tag
/// each frame. The ball is the last object created, so each find walks the whole tag list's worth of work.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int Objects = 1000;
    private HeadlessHost _host = null!;

    /// <summary>Without physics the figure is the engine's own; with it, 500 static colliders and the ball join the world.</summary>
    [Params(false, true)]
    public bool Physics { get; set; }

    [GlobalSetup]
    public void Build()
    {
        var catalog = new SceneCatalog();
        catalog.Add("frame", scene =>
        {
            for (int i = 0; i < Objects - 1; i++)
            {
                var go = scene.CreateObject($"piece {i}");
                go.Tag = i % 3 == 0 ? "Obstacle" : "Track";
                go.Transform.Position = new Vector3(i % 20, 0, i);
                go.AddComponent<BenchSpinner>();
                if (i < 500)
                {
                    go.AddComponent<BenchSeeker>();
                }
                else
                {
                    go.AddComponent<BoxCollider>();
                }
            }

            var ball = scene.CreateObject("Ball");
            ball.Tag = "Player";
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<BenchSpinner>();
        });
        _host = new HeadlessHost(catalog, new Log(), seed: 1);
        if (!Physics)
        {
            _host.Engine.PhysicsFactory = null;
        }

        _host.Engine.LoadScene(0);
        int components = _host.Engine.ActiveScene!.Objects.Sum(o => o.Components.Count);
        if (components != 2 * Objects)
        {
            throw new InvalidOperationException($"the bench scene has {components} components, not {2 * Objects}");
        }
    }

    [GlobalCleanup]
    public void Drop() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
