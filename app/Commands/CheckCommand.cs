namespace Rollway.App.Commands;

/// <summary><c>rollway check</c>: loads every scene of the build and lists every problem.</summary>
internal static class CheckCommand
{
    public static int Run(LaunchOptions options)
    {
        using var session = GameSession.Open(options, Console.Error);
        var problems = session.ContentProblems;
        if (problems.Count > 0)
        {
            Print(problems);
            return 1;
        }

        Console.Out.WriteLine($"ok: {session.Catalog.Count} scenes in the build");
        return 0;
    }

    public static void Print(IReadOnlyList<string> problems)
    {
        foreach (string problem in problems)
        {
            Console.Error.WriteLine(problem);
        }

        Console.Error.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in the content");
    }
}
