namespace Rollway.Platform.Records;

/// <summary>One level's records: its best result and finishing time, how often it was tried and finished, and when the best was set.</summary>
public sealed record LevelRecord(int Level, int BestResult, float BestTime, int Attempts, int Finishes, string BestDate)
{
    public bool HasFinish => Finishes > 0;

    /// <summary>"best 1262 · 23.3 s"; empty before the first finish.</summary>
    public string Line => HasFinish
        ? FormattableString.Invariant($"best {BestResult} · {BestTime:0.0} s")
        : string.Empty;
}
