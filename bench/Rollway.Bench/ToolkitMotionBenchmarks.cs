/*
 * Times single calls of the toolkit's motion operations on one crowded scene. Build makes the
 * scene once and the benchmarks share it, so whatever a call does to the bodies is still there for
 * the next one. None of them runs a frame of the host, so the figures hold the cost of the calls
 * and not of the physics steps that would follow.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Bench;

/// <summary>One call of each motion operation over 500 bodies (and 500 pop-ups or lamps), as a level calls them per step.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ToolkitMotionBenchmarks
{
    private const int Count = 500;
    /// <summary>
    /// Must match the tag Build gives its obstacles, since the operations are handed this name and
    /// not the objects.
    /// </summary>
    private static readonly string[] Movers = ["movingSpeedbumps"];
    private ToolkitBenchScene _world = null!;
    private GameObject[] _moverArray = [];
    private GameObject _lamp = null!;

    [GlobalSetup]
    public void Build()
    {
        _world = new ToolkitBenchScene(scene =>
        {
            for (int i = 0; i < Count; i++)
            {
                // X cycles through 0 to 18 while Z grows by 2, so no two movers share a spot: i =
                // 20 lands at x = 1, z = 90.
                ToolkitBenchScene.AddObstacle(scene, "movingSpeedbumps", new Vector3(i % 19, 0, 50 + (i * 2)));
                var pop = scene.CreateObject("popUp");
                pop.Tag = "popUps";
                pop.Transform.Position = new Vector3(i % 17, -0.1f, 50 + (i * 2));
            }

            var lamp = scene.CreateObject("lamp");
            lamp.AddComponent<Renderer>().SharedMaterial = new Material("lamp");
        });
        // Fetched during setup so that the OBJECTS variant is timed with a ready array and without
        // this search.
        _moverArray = _world.Scene.FindAllWithTag("movingSpeedbumps");
        _lamp = _world.Scene.FindByName("lamp")!;
    }

    [GlobalCleanup]
    public void Drop() => _world.Dispose();

    [Benchmark]
    public void RandomizeObstacleMovement() =>
        _world.Toolkit.RandomizeObstacleMovement(Movers, 100, 500, -1, 1, 0, 0, -1, 1);

    [Benchmark]
    public void singleDirectionObstacleMovement() =>
        _world.Toolkit.singleDirectionObstacleMovement(Movers, 100, 500, 0, 0, 0, 0, -1, -1);

    [Benchmark]
    public void singleDirectionObstacleMovementOBJECTS() =>
        _world.Toolkit.singleDirectionObstacleMovementOBJECTS(_moverArray, 100, 500, 0, 0, 0, 0, -1, -1);

    [Benchmark]
    public void spinObjects() => _world.Toolkit.spinObjects(Movers, 0, 300, 0, randomDirection: false);

    [Benchmark]
    public void spinObjectsRandom() => _world.Toolkit.spinObjects(Movers, 0, 0, 0, randomDirection: true);

    /// <summary>
    /// The first argument equals the height at which Build placed the pop-ups.
    /// </summary>
    [Benchmark]
    public void popUpObstacles() => _world.Toolkit.popUpObstacles(-0.1, 1.0, 2, 5, 10);

    [Benchmark]
    public void dynamicFireControl() => _world.Toolkit.dynamicFireControl(
        Movers, -9, 9, 0, 10, 0, 1500, 0, 5, 700, 3, 2, 10, 0, 0, -800, 5, 5, 100, grav: true, kin: false);

    /// <summary>Making and running the flashing sequence to its first wait.</summary>
    [Benchmark]
    public bool flashingLight()
    {
        // A new sequence is made and disposed in each call, because one already advanced would
        // resume after its first wait.
        using var sequence = _world.Toolkit.flashingLight(_lamp, 5, 1f);
        return sequence.MoveNext();
    }
}
