namespace Rollway.Platform.Records;

/// <summary>What a completion did to the level's records.</summary>
public sealed record RecordOutcome(LevelRecord Record, bool NewBestResult, bool NewBestTime)
{
    public bool IsNewRecord => NewBestResult || NewBestTime;
}
