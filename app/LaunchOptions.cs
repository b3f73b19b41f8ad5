namespace Rollway.App;

/// <summary>The options every way of running the game shares.</summary>
internal sealed record LaunchOptions(string? DataDir, int? Seed, bool TestMode)
{
    /// <summary>A seed from the clock when none is given, so that runs differ unless asked not to.</summary>
    public int SeedOrClock => Seed ?? Environment.TickCount;
}
