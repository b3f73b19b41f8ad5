using System.Globalization;
using Rollway.Game.Tests.Levels.Designed;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>
/// The special levels played as `rollway simulate` plays them (seed 0): each finished by its recorded script
/// at 50 and 60 frames a second, with its skin unlocked. Holding Up alone is covered for every level by
/// DesignedLevelPlayTests.
/// </summary>
public sealed class TenthLevelPlayTests
{
    public static TheoryData<int, int> Runs()
    {
        var data = new TheoryData<int, int>();
        foreach (int level in TenthLevels.Numbers)
        {
            data.Add(level, 50);
            data.Add(level, 60);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task The_recorded_script_finishes_the_level_and_unlocks_its_skin(int level, int framesPerSecond)
    {
        int index = TenthLevels.BuildIndex(level);
        bool final = index == GameContent.Library.Scenes.Max(e => e.BuildIndex);
        var run = await SimulateProcess.Run(index.ToString(CultureInfo.InvariantCulture), LevelRuns.ScriptSeconds, File.ReadAllText(TenthLevels.Script(level)), framesPerSecond);

        string skin = TenthLevels.Skin(level);
        Assert.Equal("unlocked", (string?)run.Summary["store"]?[skin]?["value"]);
        foreach (int other in TenthLevels.Numbers.Where(n => n != level))
        {
            Assert.Null(run.Summary["store"]?[TenthLevels.Skin(other)]);
        }

        Assert.True(run.Scenes.Count(s => s.Index == index) == 1, $"the level restarted: {run}");
        if (!final)
        {
            Assert.True(run.Scenes.Count == 2 && run.Scenes[1].Index == index + 1, $"the script did not finish the level: {run}");
        }

        Assert.Empty(run.Errors);
    }
}
