namespace Rollway.Platform.Tests.App;

/// <summary>
/// Runs of the command line that play the game in this process share the game's program-wide statics (a jump
/// pressed in one shows in another's summary): they take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGameCollection
{
    public const string Name = "In-process game runs";
}
