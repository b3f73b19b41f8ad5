using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>
/// The levels played as `rollway simulate` plays them, each run its own process so that they go side by side:
/// every designed level finished by its recorded keyboard script at 50 and 60 frames a second, and no level
/// from Training 1 on finished by holding Up alone.
/// </summary>
public sealed class DesignedLevelPlayTests
{
    /// <summary>Levels whose layout still lets the throttle alone through; each one leaves this list when it is reworked.</summary>
    private static readonly HashSet<string> StillFinishedByTheThrottle = [];

    public static TheoryData<int, int> ScriptedRuns()
    {
        var data = new TheoryData<int, int>();
        foreach (var (index, _) in DesignedLevels.InBuild())
        {
            data.Add(index, 50);
            data.Add(index, 60);
        }

        return data;
    }

    public static TheoryData<int> LevelsAfterTheOpening()
    {
        var data = new TheoryData<int>();
        foreach (var (index, name) in DesignedLevels.AfterTheOpening().Where(l => !StillFinishedByTheThrottle.Contains(l.Name)))
        {
            data.Add(index);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ScriptedRuns))]
    public async Task The_recorded_script_finishes_the_level_and_the_next_scene_follows(int buildIndex, int framesPerSecond)
    {
        Assert.True(DesignedLevels.Script(buildIndex) is not null, $"build index {buildIndex} has no recorded script");
        var run = await LevelRuns.Scripted(buildIndex, framesPerSecond);

        var scenes = run.Scenes;
        Assert.True(scenes.Count == 2 && scenes[1].Index == buildIndex + 1, $"the script did not finish the level: {run}");
        Assert.Equal(buildIndex, run.StoredInt("levelsComplete"));
        Assert.True(run.StoredInt("HIGHSCORE") > 0, $"no result was saved: {run}");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(LevelsAfterTheOpening))]
    public async Task Holding_up_alone_for_two_minutes_never_finishes_the_level(int buildIndex)
    {
        var run = await LevelRuns.UpAlone(buildIndex);

        Assert.True(run.Scenes.All(s => s.Index == buildIndex), $"holding Up finished the level: {run}");
        Assert.Empty(run.Errors);
    }
}
