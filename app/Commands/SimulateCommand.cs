using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scripting;

namespace Rollway.App.Commands;

/// <summary><c>rollway simulate</c>: the real loop headless, scripted input, a JSON summary on stdout.</summary>
internal static class SimulateCommand
{
    public static int Run(LaunchOptions options, string scene, double seconds, string? inputPath, Terminal terminal)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            terminal.Error.WriteLine("rollway simulate: --seconds must be a number of seconds, 0 or more");
            return 2;
        }

        InputScript script;
        try
        {
            script = inputPath is null ? InputScript.Empty : InputScript.Load(inputPath);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            terminal.Error.WriteLine($"rollway simulate: {inputPath}: {e.Message}");
            return 2;
        }

        // The seed is fixed unless given, so that two simulations of the same input agree.
        using var session = GameSession.Open(options with { Seed = options.Seed ?? 0 }, terminal.Error);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems, terminal.Error);
            return 1;
        }

        using var host = session.CreateHeadlessHost();
        try
        {
            session.LoadScene(host.Engine, scene);
        }
        catch (ArgumentException e)
        {
            terminal.Error.WriteLine($"rollway simulate: {e.Message}");
            return 2;
        }

        if (host.Engine.ActiveScene is null)
        {
            // The load was refused and logged (the scene file has problems); there is nothing to run.
            terminal.Error.WriteLine($"rollway simulate: scene \"{scene}\" did not load; `rollway check` lists its problems");
            return 1;
        }

        var player = new ScriptPlayer(script, host.Engine);
        host.BeforeFrame = player.Apply;
        host.RunFor(seconds);

        var summary = SimulationSummary.Build(host.Engine, GameSession.GameAssemblies);
        terminal.Out.WriteLine(summary.ToJsonString(SimulationSummary.PrintOptions));
        return 0;
    }
}
