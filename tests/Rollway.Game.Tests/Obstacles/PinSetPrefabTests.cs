using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;

namespace Rollway.Game.Tests.Obstacles;

/// <summary>The bowling pin set from the content folder, bowled over by the ball.</summary>
public class PinSetPrefabTests
{
    [Fact]
    public void BallBowlingIntoTheSet_Scores100ForEachPinThatLeftItsSpot_OncePerDeparture()
    {
        var content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly);
        var pins = content.CompileFile("prefabs/obstacles/bowling-pins.json");
        using var world = ObstacleFixture.Load(scene =>
        {
            pins.Instantiate(scene);
            scene.FindWithTag("BPinSet")!.Transform.Position = new Vector3(0, 0, 12);
        });
        world.Frames(5);
        Assert.Equal(0, SpecialLevel50.pinScore);

        world.Ball().Velocity = new Vector3(0, 0, 16);
        world.Seconds(4);

        var moved = world.Infos.Where(l => l.StartsWith("Pin Number", StringComparison.Ordinal)).ToList();
        Assert.True(moved.Count >= 3, $"only {moved.Count} pins moved");
        Assert.Equal(100 * moved.Count, SpecialLevel50.pinScore);
        Assert.Equal(Enumerable.Range(1, moved.Count).Select(n => $"PinScore = {100 * n}"), world.Errors);

        // A pin is counted when it leaves its own spot; each pin object is named by its number.
        var numbers = moved.Select(l => l["Pin Number".Length..^" was moved from position".Length]).ToList();
        Assert.All(numbers, n => Assert.InRange(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), 1, 10));
        Assert.All(world.Scene.FindAll<pinCollision>(), p => Assert.Equal(p.thisPin!.Name, p.Name.Split(' ')[1]));
    }
}
