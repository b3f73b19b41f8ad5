/*
 * Compiles the bowling pin set prefab once and checks its scoring in a running physics world. One
 * test rolls the ball into the set and matches the log lines against the score. The other scatters
 * the set during activation, through a small helper component, and expects no pin to count as
 * moved. Both read the static SpecialLevel50.pinScore, so the score must be 0 once the world is
 * loaded.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

/// <summary>The bowling pin set from the content folder, scattered as special level 50 does and bowled over by the ball.</summary>
public class PinSetPrefabTests
{
    private static readonly SceneTemplate PinSet = ContentLibrary
        .Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly)
        .CompileFile("prefabs/obstacles/bowling-pins.json");

    [Fact]
    public void BallBowlingIntoTheSet_Scores100ForEachPinThatLeftItsSpot_OncePerDeparture()
    {
        using var world = ObstacleFixture.Load(scene =>
        {
            PinSet.Instantiate(scene);
            scene.FindWithTag("BPinSet")!.Transform.Position = new Vector3(0, 0, 12);
        });
        // Lets the set settle first, so that a score appearing here would come from the placing
        // and not from the ball.
        world.Frames(5);
        Assert.Equal(0, SpecialLevel50.pinScore);

        world.Ball().Velocity = new Vector3(0, 0, 16);
        world.Seconds(4);

        var moved = world.Infos.Where(l => l.StartsWith("Pin Number", StringComparison.Ordinal)).ToList();
        Assert.True(moved.Count >= 3, $"only {moved.Count} pins moved");
        Assert.Equal(100 * moved.Count, SpecialLevel50.pinScore);
        // The logged totals must climb in steps of 100 without a gap or repeat: three departures
        // give 100, 200, 300.
        Assert.Equal(Enumerable.Range(1, moved.Count).Select(n => $"PinScore = {100 * n}"), world.Infos.Where(l => l.StartsWith("PinScore", StringComparison.Ordinal)));
        Assert.Empty(world.Errors);

        // A pin is counted when it leaves its own spot; each pin object is named by its number.
        var numbers = moved.Select(l => l["Pin Number".Length..^" was moved from position".Length]).ToList();
        Assert.All(numbers, n => Assert.InRange(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), 1, 10));
        // The second word of the spot's name must equal the name of the pin it watches, as in "Pin
        // 7 Spot" and "7".
        Assert.All(world.Scene.FindAll<pinCollision>(), p => Assert.Equal(p.thisPin!.Name, p.Name.Split(' ')[1]));
    }

    [Fact]
    public void SetScatteredAtActivation_StandsInItsSpotsAndScoresNothing()
    {
        using var world = ObstacleFixture.Load(
            scene =>
            {
                scene.CreateObject("Controller").AddComponent<dynamicMovingObstacles>();
                scene.CreateObject("Scatter").AddComponent<PinScatter>();
                // The set is created after the component that scatters it, so activation has to
                // wait for the whole callback for the set to be found.
                PinSet.Instantiate(scene);
            },
            trackLength: 1300);
        var set = world.Scene.FindWithTag("BPinSet")!.Transform;
        Assert.InRange(set.Position.Z, 1000, 1200);

        world.Seconds(2);

        Assert.Equal(0, SpecialLevel50.pinScore);
        Assert.Empty(world.Errors);
        foreach (var spot in world.Scene.FindAll<pinCollision>())
        {
            var pin = spot.thisPin!.GetComponent<Body>()!;
            var offset = pin.Position - spot.Transform.Position;
            // Only X and Z are compared with the spot. Height is checked against the track surface
            // at 0.
            Assert.True(Math.Abs(offset.X) < 0.05f && Math.Abs(offset.Z) < 0.05f, $"pin {pin.Name} stands {offset} from its spot");
            Assert.InRange(pin.Position.Y, -0.1f, 0.1f);
        }
    }

    /// <summary>Scatters the pin sets when activated, as the special level 50 controller does.</summary>
    private sealed class PinScatter : Component
    {
        protected override void OnActivate() =>
            Scene.FindFirst<dynamicMovingObstacles>()!.RandomizeObstaclePosition(["BPinSet"], -5, 5, 0, 0, 1000, 1200);
    }
}
