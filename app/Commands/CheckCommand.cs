/*
 * Runs BuildCheck on the content folder the launch options lead to and turns the result into an
 * exit code: 1 after listing the problems on Out, 0 after one line with the scene count. Other
 * commands call Print to refuse broken content.
 */
namespace Rollway.App.Commands;

/// <summary><c>rollway check</c>: loads every scene of the build, starts it headless and lists every problem.</summary>
internal static class CheckCommand
{
    public static int Run(LaunchOptions options, Terminal terminal)
    {
        string folder = GameSession.FindContentFolder(options.ContentDir);
        var result = BuildCheck.Run(folder, GameSession.GameAssemblies);
        if (result.Problems.Count > 0)
        {
            Print(result.Problems, terminal.Out);
            return 1;
        }

        terminal.Out.WriteLine($"ok: {result.SceneCount} scenes in the build, no problems");
        return 0;
    }

    /// <summary>
    /// For PlayCommand, which has no Terminal to pass.
    /// </summary>
    public static void Print(IReadOnlyList<string> problems) => Print(problems, Console.Error);

    public static void Print(IReadOnlyList<string> problems, TextWriter writer)
    {
        foreach (string problem in problems)
        {
            writer.WriteLine(problem);
        }

        writer.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in the content");
    }
}
