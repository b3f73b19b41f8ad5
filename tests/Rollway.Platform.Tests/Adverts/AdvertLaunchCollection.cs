namespace Rollway.Platform.Tests.Adverts;

/// <summary>
/// Runs of the program that switch test mode write the game's program-wide statics, which other runs in
/// this process print in their summaries; these run on their own, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdvertLaunchCollection
{
    public const string Name = "Advert launches";
}
