using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Scripting;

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
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void TheScriptReachesTheFinishWithoutARestart(int d)
    {
        string file = RangeLevel.ScriptFile("Range51to59", $"level5{d}.input");
        if (Environment.GetEnvironmentVariable("RANGE_RECORD") == "1" && Recording(d))
        {
            using var recording = new RangeScene(d, seed: 0, frameLength: 1f / 60f);
            var pilot = new CrossroadPilot(recording, $"Level 5{d}, seed 0: over each loop slowly, wait at the stop line for the cross traffic, round the parcels, let go at the finish.");
            recording.PlayToTheFinish(Limit);
            File.WriteAllText(file, pilot.Script);
        }

        using var level = new RangeScene(d, seed: 0, frameLength: 1f / 60f);
        ScriptPlayer.Attach(level.Host, InputScript.Parse(File.ReadAllText(file)));
        int loads = level.PlayToTheFinish(Limit);

        var ball = level.Scene.FindWithTag("Player")!.Transform.Position;
        Assert.True(EndTrigger.levelCompleted, $"level 5{d}: the ball stopped short at {ball} after {level.Host.RunTime:0.0} s");
        Assert.Equal(loads, level.Engine.Loads.Count);
        Assert.Empty(level.Errors);
    }

    private static bool Recording(int d) =>
        Environment.GetEnvironmentVariable("RANGE_LEVELS") is not { Length: > 0 } only
        || only.Split(',').Contains($"5{d}");
}
