namespace Rollway.Platform.Records;

/// <summary>The records a level shows and writes: what the level-complete panel and the level list read.</summary>
public interface IRunRecords
{
    LevelRecord? Get(int level);

    /// <summary>A finish of <paramref name="level"/>: saved (and its replay kept if it is the best) before this returns.</summary>
    RecordOutcome Complete(int level, int result, float seconds);
}
