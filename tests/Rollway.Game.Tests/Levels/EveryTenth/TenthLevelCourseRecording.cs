using Rollway.Game.Flow;
using Rollway.Game.Tests.Levels.Designed;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>
/// Records the script of a special level from its course at seed 0, the seed `simulate` plays: with
/// SPECIAL_RECORD=30 (or "30,40"), <c>dotnet test tests/Rollway.Game.Tests --filter TenthLevelCourseRecording</c>
/// writes specialN.input beside specialN.course. Without the variable it does nothing.
/// </summary>
public sealed class TenthLevelCourseRecording
{
    [Fact]
    public void Record_the_scripts_asked_for()
    {
        string? asked = Environment.GetEnvironmentVariable("SPECIAL_RECORD");
        if (string.IsNullOrWhiteSpace(asked))
        {
            return;
        }

        foreach (string item in asked.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            Record(int.Parse(item, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void Record(int level)
    {
        string script = TenthLevels.Script(level);
        var course = Course.Parse(File.ReadAllText(Path.ChangeExtension(script, ".course")));

        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Engine.Random.Reseed(0);
        world.Load(TenthLevels.BuildIndex(level));
        var pilot = new CoursePilot(world, course, $"Level {level}: recorded from special{level}.course at seed 0 by TenthLevelCourseRecording (SPECIAL_RECORD={level}).");
        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: LevelRuns.ScriptSeconds);

        Assert.True(EndTrigger.levelCompleted, $"level {level}: the course did not reach the finish; the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position}");
        File.WriteAllText(script, pilot.Script);
    }
}
