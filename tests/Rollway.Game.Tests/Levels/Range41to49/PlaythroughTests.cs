using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range41to49;

/// <summary>
/// Each level played to the finish by its input script (level41.input ... level49.input), on the host
/// `rollway simulate --scene N` uses: seed 0, a frame of 1/60 s, so the same scripts finish the levels there.
/// The scripts follow the physics exactly; after a change to it, record them again with
/// RANGE_RECORD=1 dotnet test tests/Rollway.Game.Tests --filter Playthrough
/// </summary>
public class PlaythroughTests
{
    private const double Limit = 130;

    [Theory]
    [MemberData(nameof(RangeLevel.Difficulties), MemberType = typeof(RangeLevel))]
    public void TheScriptReachesTheFinishWithoutARestart(int d) =>
        RangeLevel.AssertTheScriptFinishes(
            40 + d,
            () => new RangeScene(d, seed: 0, frameLength: 1f / 60f),
            ScriptFile(d),
            level => new TrafficPilot(level, $"Level 4{d}, seed 0: weave between the islands and the cars, wait at the railway and the crossroad, let go at the finish."),
            Limit);

    /// <summary>The recorded script of level 4<paramref name="d"/>, kept in the source tree beside these tests.</summary>
    private static string ScriptFile(int d) => RangeLevel.ScriptFile("Range41to49", $"level4{d}.input");
}
