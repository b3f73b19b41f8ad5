namespace Rollway.App;

/// <summary>The options every way of running the game shares.</summary>
/// <param name="ContentDir">A content folder other than the game's own, for trying out scene files.</param>
internal sealed record LaunchOptions(string? DataDir, int? Seed, bool TestMode, string? ContentDir = null)
{
    /// <summary>A seed from the clock when none is given, so that runs differ unless asked not to.</summary>
    public int SeedOrClock => Seed ?? Environment.TickCount;
}
