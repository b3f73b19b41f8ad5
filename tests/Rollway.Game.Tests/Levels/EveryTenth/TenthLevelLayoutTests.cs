using Rollway.Game.Flow;
using Rollway.Game.Tests.Levels.Designed;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>
/// Level 30 draws its layout anew at every start: whatever the draws, a player who keeps to the racing line
/// of its course (the strip by the right wall that no pole or crate is drawn onto) and jumps the gaps gets
/// through. The pilot steers to the line and jumps where the course says, so it meets each layout afresh.
/// </summary>
public sealed class TenthLevelLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_racing_line_of_level_30_finishes_it_whatever_the_seed(int seed)
    {
        var course = Course.Parse(File.ReadAllText(Path.ChangeExtension(TenthLevels.Script(30), ".course")));
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Engine.Random.Reseed(seed);
        world.Load(TenthLevels.BuildIndex(30));
        _ = new CoursePilot(world, course, "");
        var trail = new List<string>();
        world.Engine.FrameEnded += () =>
        {
            if (world.Engine.Time.FrameCount % 30 == 0 && world.Engine.ActiveScene?.FindWithTag("Player") is { } b)
            {
                trail.Add($"{b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0},{b.Transform.Position.Z:0} d{Score.damagePoints}");
            }
        };

        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: 60);

        Assert.True(EndTrigger.levelCompleted, $"seed {seed}: the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position} with {Score.damagePoints} damage points, {world.Engine.Loads.Count} loads; " + string.Join(" ", trail.TakeLast(12)));
    }
}
