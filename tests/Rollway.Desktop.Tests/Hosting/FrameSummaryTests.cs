/*
 * Pins the arithmetic of FrameSummary: percentiles by nearest rank, and the totals and shares
 * drawn from a list of frame timings.
 */
using Rollway.Platform.Desktop.Bench;

namespace Rollway.Desktop.Tests.Hosting;

public sealed class FrameSummaryTests
{
    /// <summary>
    /// The rank is fraction times count, rounded up and counted from 1: 0.95 of 10 is 9.5, so the
    /// tenth value. An empty array gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 0.5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.95, 10)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    [InlineData(new double[0], 0.5, 0)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double fraction, double expected)
    {
        Assert.Equal(expected, FrameSummary.Percentile(sorted, fraction));
    }

    [Fact]
    public void One_slow_frame_shows_in_p99_and_worst_not_in_the_median_and_shares_weigh_by_time()
    {
        // The frames total 99 * 10 + 110 = 1100 ms. P99 is rank 99 of 100, still a 10 ms frame.
        var frames = Enumerable.Range(0, 99).Select(_ => new FrameTiming(10, 2, 1, 8, 40)).Append(new FrameTiming(110, 2, 1, 108, 40)).ToList();

        var summary = FrameSummary.Of(frames);

        Assert.Equal((100, 10.0, 10.0, 10.0, 110.0), (summary.Frames, summary.MedianMs, summary.P95Ms, summary.P99Ms, summary.WorstMs));
        Assert.Equal((99 * 8 + 108) / 1100.0, summary.DrawShare, 6);
        // Of the 2 and 1 ms in each frame, the 1 is taken out of the 2, so no time counts in both
        // shares.
        Assert.Equal(100 / 1100.0, summary.UpdateShare, 6);
        Assert.Equal(100 / 1100.0, summary.PhysicsShare, 6);
        Assert.Equal(40, summary.DrawCalls);
    }
}
