using Rollway.Game.Tests.Support;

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
}
