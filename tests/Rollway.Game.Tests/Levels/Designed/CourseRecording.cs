using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>
/// Records the script of a designed level from its course: with LEVEL_RECORD=N (or a list, "4,5,9"),
/// <c>dotnet test tests/Rollway.Game.Tests --filter CourseRecording</c> drives level N along levelN.course and
/// writes levelN.input beside it, which the play tests then replay. Without the variable it does nothing.
/// </summary>
public sealed class CourseRecording
{
    [Fact]
    public void Record_the_scripts_asked_for()
    {
        string? asked = Environment.GetEnvironmentVariable("LEVEL_RECORD");
        if (string.IsNullOrWhiteSpace(asked))
        {
            return;
        }

        foreach (string item in asked.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int level = int.Parse(item, System.Globalization.CultureInfo.InvariantCulture);
            Record(level);
        }
    }

    private static void Record(int level)
    {
        string script = Path.Combine(DesignedLevels.Folder, $"level{level}.input");
        string coursePath = Path.ChangeExtension(script, ".course");
        var course = Course.Parse(File.ReadAllText(coursePath));
        var entry = GameContent.Library.Scenes.Single(e => e.Name == $"Level {level}");

        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Load(entry.BuildIndex);
        var pilot = new CoursePilot(world, course, $"Level {level}: recorded from level{level}.course by CourseRecording (LEVEL_RECORD={level}).");
        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: LevelRuns.ScriptSeconds);

        Assert.True(EndTrigger.levelCompleted, $"level {level}: the course did not reach the finish; the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position}");
        File.WriteAllText(script, pilot.Script);
    }
}
