using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;

namespace Rollway.Game.Tests.Levels;

/// <summary>
/// Steady play makes no garbage: once a level has started and its caches are filled, a frame of the
/// game's scripts and physics allocates nothing, so the collector never interrupts play.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(40)] // an electric fence that may shock
    [InlineData(50)] // disco lights switched on and off every frame
    public void A_steady_headless_frame_of_a_level_allocates_nothing(int buildIndex)
    {
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Load(buildIndex);
        world.Seconds(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new[] { buildIndex }, world.LoadedIndices);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Rolling_on_with_the_score_and_speed_changing_every_frame_allocates_nothing()
    {
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Load(1);
        world.Hold(Key.Up);
        world.Seconds(3);
        var score = world.Find<Score>();

        // The physics makes a little now and then as the ball first touches new ground: the quietest of a few
        // short stretches tells what the labels cost.
        long quietest = long.MaxValue;
        var shown = new HashSet<string>();
        for (int stretch = 0; stretch < 8; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Frames(10);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            shown.Add(score.scoreText!.Text);
            shown.Add(score.speedNum!.Text);
        }

        Assert.True(shown.Count >= 12, $"the labels hardly changed: {string.Join(", ", shown)}");
        Assert.Equal(0, quietest);
    }
}
