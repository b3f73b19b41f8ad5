using System.Globalization;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>The levels of the build and the recorded scripts kept beside these tests (levelN.input for level N).</summary>
public static class DesignedLevels
{
    public const int First = 4;
    public const int Last = 29;

    /// <summary>Numbered scenes from Training 1 on: every one must need more than the throttle.</summary>
    public static IEnumerable<(int Index, string Name)> AfterTheOpening() =>
        GameContent.Library.Scenes.Where(e => e.BuildIndex >= 2).Select(e => (e.BuildIndex, e.Name));

    /// <summary>The hand-designed levels 4-29 that are in the build.</summary>
    public static IEnumerable<(int Index, int Level)> InBuild() =>
        GameContent.Library.Scenes
            .Select(e => (e.BuildIndex, Level: LevelNumber(e.Name)))
            .Where(e => e.Level is >= First and <= Last)
            .Select(e => (e.BuildIndex, e.Level!.Value));

    public static IEnumerable<(int Index, int Level)> WithScripts() => InBuild().Where(l => Script(l.Index) is not null);

    /// <summary>The recorded script of the level at a build index, or null when it has none.</summary>
    public static string? Script(int buildIndex)
    {
        var entry = GameContent.Library.Scenes.First(e => e.BuildIndex == buildIndex);
        if (LevelNumber(entry.Name) is not { } level)
        {
            return null;
        }

        string path = Path.Combine(Folder, $"level{level}.input");
        return File.Exists(path) ? path : null;
    }

    /// <summary>This folder in the source tree, where the scripts and courses are kept.</summary>
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Rollway.slnx")))
                {
                    return Path.Combine(dir.FullName, "tests", "Rollway.Game.Tests", "Levels", "Designed");
                }
            }

            throw new DirectoryNotFoundException("no source tree above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>N of a scene named "Level N".</summary>
    public static int? LevelNumber(string name) =>
        name.StartsWith("Level ", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}
