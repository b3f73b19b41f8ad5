using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>The special levels of the build and where their courses and recorded scripts are kept.</summary>
public static class TenthLevels
{
    /// <summary>The special levels (every tenth from 30 to 70) that the build holds so far.</summary>
    public static readonly int[] Numbers =
        [.. new[] { 30, 40, 50, 60, 70 }.Where(n => GameContent.Library.Scenes.Any(e => e.Name == $"Level {n}"))];

    /// <summary>The skin a special level unlocks: level 30 the first, each tenth level the next.</summary>
    public static string Skin(int level) => $"playerMaterial{(level - 20) / 10}";

    public static int BuildIndex(int level) => GameContent.Library.Scenes.Single(e => e.Name == $"Level {level}").BuildIndex;

    public static string Script(int level) => Path.Combine(Folder, $"level{level}.input");

    /// <summary>This folder in the source tree.</summary>
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Rollway.slnx")))
                {
                    return Path.Combine(dir.FullName, "tests", "Rollway.Game.Tests", "Levels", "EveryTenth");
                }
            }

            throw new DirectoryNotFoundException("no source tree above " + AppContext.BaseDirectory);
        }
    }
}
