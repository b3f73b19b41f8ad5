namespace Rollway.Platform.Desktop.Bench;

/// <summary>The median, p95, p99 and worst of a run of frame times, and how the median frame divides.</summary>
public sealed record FrameSummary(
    int Frames, double MedianMs, double P95Ms, double P99Ms, double WorstMs, double DrawShare, double UpdateShare, double PhysicsShare, double DrawCalls)
{
    public static FrameSummary Of(IReadOnlyList<FrameTiming> frames)
    {
        if (frames.Count == 0)
        {
            return new FrameSummary(0, 0, 0, 0, 0, 0, 0, 0, 0);
        }

        var times = frames.Select(f => f.FrameMs).Order().ToArray();
        double total = frames.Sum(f => f.FrameMs);

        // Shares of all the time spent, so that a few slow frames weigh as much as they cost.
        double Share(Func<FrameTiming, double> part) => total > 0 ? frames.Sum(part) / total : 0;
        return new FrameSummary(
            frames.Count,
            Percentile(times, 0.5),
            Percentile(times, 0.95),
            Percentile(times, 0.99),
            times[^1],
            Share(f => f.DrawMs),
            Share(f => f.UpdateMs - f.PhysicsMs),
            Share(f => f.PhysicsMs),
            Percentile(frames.Select(f => (double)f.DrawCalls).Order().ToArray(), 0.5));
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double fraction)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        int rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
