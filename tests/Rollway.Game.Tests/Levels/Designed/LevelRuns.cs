using System.Collections.Concurrent;
using System.Globalization;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>
/// The simulate runs the level tests ask for, all started side by side on the first request and kept for
/// the rest of the test run: the cases of a theory run one at a time, the child processes need not.
/// </summary>
public static class LevelRuns
{
    /// <summary>How long a hold-Up run lasts.</summary>
    public const double HoldUpSeconds = 120;

    /// <summary>The longest a recorded script may take to finish its level, the 6 s to the next load included.</summary>
    public const double ScriptSeconds = 150;

    public const string HoldUp = "0 hold Up\n";

    private static readonly ConcurrentDictionary<(int Index, string Kind, int Fps), Task<SimulateResult>> Runs = new();
    private static readonly Lazy<bool> StartedAll = new(StartAll);

    public static Task<SimulateResult> Scripted(int buildIndex, int framesPerSecond)
    {
        _ = StartedAll.Value;
        return Get(buildIndex, "script", framesPerSecond);
    }

    public static Task<SimulateResult> UpAlone(int buildIndex)
    {
        _ = StartedAll.Value;
        return Get(buildIndex, "up", 60);
    }

    private static Task<SimulateResult> Get(int buildIndex, string kind, int fps) =>
        Runs.GetOrAdd((buildIndex, kind, fps), key => Task.Run(() => key.Kind == "up"
            ? SimulateProcess.Run(Index(key.Index), HoldUpSeconds, HoldUp, key.Fps, untilNextScene: false)
            : SimulateProcess.Run(Index(key.Index), ScriptSeconds, File.ReadAllText(DesignedLevels.Script(key.Index)!), key.Fps)));

    private static bool StartAll()
    {
        foreach (var (index, _) in DesignedLevels.WithScripts())
        {
            Get(index, "script", 50);
            Get(index, "script", 60);
        }

        foreach (var (index, _) in DesignedLevels.AfterTheOpening())
        {
            Get(index, "up", 60);
        }

        return true;
    }

    private static string Index(int buildIndex) => buildIndex.ToString(CultureInfo.InvariantCulture);
}
