using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Scripting;

namespace Rollway.Game.Tests.Levels.Range31to39;

/// <summary>
/// Each level played to the finish by its input script (level31.input ... level39.input), on the host
/// `rollway simulate --scene N` uses: seed 0, a frame of 1/60 s, so the same scripts finish the levels there.
/// The scripts follow the physics exactly; after a change to it, record them again with
/// RANGE_RECORD=1 dotnet test tests/Rollway.Game.Tests --filter Playthrough
/// </summary>
public class PlaythroughTests
{
    private const double Limit = 60;

    [Theory]
    [MemberData(nameof(RangeLevel.Difficulties), MemberType = typeof(RangeLevel))]
    public void TheScriptReachesTheFinishWithoutARestart(int d) =>
        RangeLevel.AssertTheScriptFinishes(
            30 + d,
            () => new RangeScene(d, seed: 0, frameLength: 1f / 60f),
            ScriptFile(d),
            level => new LanePilot(level, $"Level 3{d}, seed 0: keep to a lane clear of the rolling bumps and pop-ups, let go at the finish."),
            Limit);

    /// <summary>
    /// After level 39's finish a ball still pushed on must be held by the run-out's end wall, or it falls off and
    /// the restart throws the result away: where level 39 is the last level nothing loads after it and the ball
    /// must stay; where a level follows it (level 40), that level must load.
    /// </summary>
    [Fact]
    public void AfterTheLastFinishTheBallPushedOnStaysOnTheTrack()
    {
        string file = ScriptFile(9);
        using var level = new RangeScene(9, seed: 0, frameLength: 1f / 60f);
        ScriptPlayer.Attach(level.Host, InputScript.Parse(File.ReadAllText(file)));
        int loads = level.Engine.Loads.Count;
        int index = level.Scene.BuildIndex;
        bool last = index == level.Engine.Catalog.Count - 1;
        level.Host.RunFor(Limit + 10);

        if (!last)
        {
            Assert.Equal([index, index + 1], level.Engine.Loads.Skip(loads - 1).Select(l => l.BuildIndex));
            return;
        }

        Assert.True(EndTrigger.levelCompleted);
        Assert.Equal(loads, level.Engine.Loads.Count);
        Assert.InRange(level.Scene.FindWithTag("Player")!.Transform.Position.Y, 0f, 1f);
    }

    /// <summary>The recorded script of level 3<paramref name="d"/>, kept in the source tree beside these tests.</summary>
    private static string ScriptFile(int d) => RangeLevel.ScriptFile("Range31to39", $"level3{d}.input");
}
