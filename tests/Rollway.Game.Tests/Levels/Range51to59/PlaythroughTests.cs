using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range51to59;

/// <summary>
/// Each level played to the finish by its input script (level51.input ... level59.input), on the host
/// `rollway simulate --scene N` uses: seed 0, a frame of 1/60 s, so the same scripts finish the levels there.
/// The scripts follow the physics exactly; after a change to it, record them again with
/// RANGE_RECORD=1 dotnet test tests/Rollway.Game.Tests --filter "FullyQualifiedName~Range51to59.Playthrough"
/// (RANGE_LEVELS=53,57 records only those).
/// </summary>
public class PlaythroughTests
{
    private const double Limit = 140;

    [Theory]
    [MemberData(nameof(RangeLevel.Difficulties), MemberType = typeof(RangeLevel))]
    public void TheScriptReachesTheFinishWithoutARestart(int d) =>
        RangeLevel.AssertTheScriptFinishes(
            50 + d,
            () => new RangeScene(d, seed: 0, frameLength: 1f / 60f),
            RangeLevel.ScriptFile("Range51to59", $"level5{d}.input"),
            level => new CrossroadPilot(level, $"Level 5{d}, seed 0: over each loop slowly, wait at the stop line for the cross traffic, round the parcels, let go at the finish."),
            Limit);
}
