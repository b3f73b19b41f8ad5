using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Scripting;

namespace Rollway.Game.Tests.Levels.Range71to79;

/// <summary>
/// Each level played to the finish by its input script (level71.input ... level79.input), on the host
/// `rollway simulate --scene N` uses: seed 0, a frame of 1/60 s, so the same scripts finish the levels there.
/// The scripts follow the physics exactly; after a change to it, record them again with
/// RANGE_RECORD=1 dotnet test tests/Rollway.Game.Tests --filter FullyQualifiedName~Range71to79.Playthrough
/// </summary>
public class PlaythroughTests
{
    private const double Limit = 130;

    [Theory]
    [MemberData(nameof(RangeLevel.Difficulties), MemberType = typeof(RangeLevel))]
    public void TheScriptReachesTheFinishWithoutARestart(int d) =>
        RangeLevel.AssertTheScriptFinishes(
            70 + d,
            () => new RangeScene(d, seed: 0, frameLength: 1f / 60f),
            ScriptFile(d),
            level => new CausewayPilot(level, $"Level 7{d}, seed 0: a lane clear of the columns, jump the lava seams while well, the bridge while sick, let go at the finish."),
            Limit);

    /// <summary>
    /// Level 79 is the last level of the build: its finish saves the result, shows "GAME" for the level and
    /// loads nothing, and a ball still pushed on after the finish is held in the run-out. Where a level follows
    /// 79 in the build, that level loads instead.
    /// </summary>
    [Fact]
    public void AfterTheLastFinish_GameIsShown_TheResultSaved_AndNothingLoads()
    {
        using var level = new RangeScene(9, seed: 0, frameLength: 1f / 60f);
        ScriptPlayer.Attach(level.Host, InputScript.Parse(File.ReadAllText(ScriptFile(9)) + "50 hold Up\n"));
        int loads = level.Engine.Loads.Count;
        int index = level.Scene.BuildIndex;
        level.Host.RunFor(Limit);

        if (index != level.Engine.Catalog.Count - 1)
        {
            Assert.Equal([index, index + 1], level.Engine.Loads.Skip(loads - 1).Select(l => l.BuildIndex));
            return;
        }

        Assert.True(EndTrigger.levelCompleted);
        Assert.Equal(loads, level.Engine.Loads.Count);
        Assert.Equal("GAME", level.Scene.FindFirst<GameManager>()!.levelLabel!.Text);
        Assert.Equal(index, level.Store.GetInt("levelsComplete"));
        Assert.True(level.Store.GetInt("HIGHSCORE") > 0);
        var ball = level.Scene.FindWithTag("Player")!.Transform.Position;
        Assert.InRange(ball.Y, 0f, 1f);
        Assert.InRange(ball.Z, 1240f, 1306f);
        Assert.Empty(level.Errors);
    }

    /// <summary>The recorded script of level 7<paramref name="d"/>, kept in the source tree beside these tests.</summary>
    private static string ScriptFile(int d) => RangeLevel.ScriptFile("Range71to79", $"level7{d}.input");
}
