using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Platform.Audio;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Bench;

/// <summary>
/// One physics step of the levels 41-49 controller with 500 crossing glow sequences running (the most a
/// train in the zone keeps alive at 50 steps a second), against the same step with none.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CrossingGlowBenchmarks
{
    private const int Running = 500;
    private ToolkitBenchScene _world = null!;

    [Params(0, Running)]
    public int Sequences;

    [GlobalSetup]
    public void Build()
    {
        level41to49.trainTrigger = false;
        _world = new ToolkitBenchScene(scene =>
        {
            for (int i = 0; i < 40; i++)
            {
                ToolkitBenchScene.AddObstacle(scene, i % 2 == 0 ? "SDMO_ZPlus" : "SDMO_ZMinus", new Vector3(i % 7, 0, 50 + (i * 20)));
            }

            ToolkitBenchScene.AddObstacle(scene, "SingleDirectionMovingObjects", new Vector3(-40, 0, 700));
            var controller = scene.FindByName("PlayingField")!.AddComponent<level41to49>();
            controller.trainSpeed = 6000;
            controller.carSpeed = 2000;
            controller.PlayingField = scene.FindByName("PlayingField");
            foreach (string name in new[] { "green", "red", "red2" })
            {
                scene.CreateObject(name).AddComponent<Renderer>().SharedMaterial = new Material(name);
            }

            controller.GreenLight = scene.FindByName("green");
            controller.RedLight = scene.FindByName("red");
            controller.RedLight2 = scene.FindByName("red2");
            controller.trainWhistle = scene.CreateObject("whistle").AddComponent<AudioSource>();
        });

        // Two sequences are begun per step while the flag is set and each lives 5 s: after 5 s of the train in
        // the zone about 500 run, and the flag stays set so the count holds through the measurement.
        level41to49.trainTrigger = Sequences > 0;
        _world.Host.RunFrames(360);
    }

    [GlobalCleanup]
    public void Drop() => _world.Dispose();

    /// <summary>One frame of the headless host: the physics step, the controller's step and the sequences due.</summary>
    [Benchmark]
    public void PhysicsStep() => _world.Host.RunFrames(1);
}
