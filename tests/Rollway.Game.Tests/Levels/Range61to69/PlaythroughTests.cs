using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range61to69;

/// <summary>
/// Each level played to the finish by its input script (level61.input ... level69.input), on the host
/// `rollway simulate --scene N` uses: seed 0, a frame of 1/60 s, so the same scripts finish the levels there.
/// The scripts follow the physics and the vanishing tiles exactly; after a change to either, record them again with
/// RANGE_RECORD=1 dotnet test tests/Rollway.Game.Tests --filter "FullyQualifiedName~Range61to69.Playthrough"
/// </summary>
public class PlaythroughTests
{
    private const double Limit = 130;

    [Theory]
    [MemberData(nameof(RangeLevel.Difficulties), MemberType = typeof(RangeLevel))]
    public void TheScriptReachesTheFinishWithoutARestart(int d) =>
        RangeLevel.AssertTheScriptFinishes(
            60 + d,
            () => new RangeScene(d, seed: 0, frameLength: 1f / 60f),
            ScriptFile(d),
            level => new SkywayPilot(level, $"Level 6{d}, seed 0: full speed round the pylons and the gaps, jump the barriers, dodge the low bolts of each salvo."),
            Limit);

    /// <summary>The recorded script of level 6<paramref name="d"/>, kept in the source tree beside these tests.</summary>
    private static string ScriptFile(int d) => RangeLevel.ScriptFile("Range61to69", $"level6{d}.input");
}
