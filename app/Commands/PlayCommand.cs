using Rollway.Platform.Desktop;
using Rollway.Platform.Scripting;
using Rollway.Platform.Settings;

namespace Rollway.App.Commands;

/// <summary>No command: the game in its window.</summary>
internal static class PlayCommand
{
    public static int Run(LaunchOptions options, string? scene, string? size, bool fullscreen, bool vsync, string? screenshot, double? seconds, bool touchControls = false, string? inputPath = null)
    {
        var desktop = new DesktopOptions { Fullscreen = fullscreen, Vsync = vsync, ScreenshotPath = screenshot, Seconds = seconds, OnScreenControls = touchControls, PlayerSettings = true };
        InputScript? script = null;
        if (inputPath is not null)
        {
            try
            {
                script = InputScript.Load(inputPath);
            }
            catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"rollway: {inputPath}: {e.Message}");
                return 2;
            }

            // A scripted run keeps the frame length of `rollway simulate`, so that it plays the same.
            desktop = desktop with { FixedFrameTime = 1f / 60 };
        }

        if (size is not null)
        {
            if (!DesktopOptions.TryParseSize(size, out int w, out int h))
            {
                Console.Error.WriteLine($"rollway: --size wants WIDTHxHEIGHT, width {DesktopOptions.MinWidth} to {DesktopOptions.MaxSide} and height {DesktopOptions.MinHeight} to {DesktopOptions.MaxSide}, e.g. 1600x900 (got \"{size}\")");
                return 2;
            }

            desktop = desktop with { Width = w, Height = h };
        }

        if (seconds is { } s && !(s >= 0 && double.IsFinite(s)))
        {
            Console.Error.WriteLine("rollway: --seconds must be a number of seconds, 0 or more");
            return 2;
        }

        // Say so before the data folder or the content is touched.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"rollway: {noDisplay}");
            return 3;
        }

        using var session = GameSession.Open(options, Console.Out);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems);
            return 1;
        }

        string start = scene ?? "0";
        if (!session.TryResolveScene(start, out _, out _))
        {
            Console.Error.WriteLine($"rollway: no scene \"{start}\" in the build ({session.Catalog.Count} numbered scenes)");
            return 2;
        }

        // The remembered window size, unless the command line gives one.
        if (size is null)
        {
            desktop = desktop with { Width = session.Settings.GetNumber(OptionCatalog.WindowWidth), Height = session.Settings.GetNumber(OptionCatalog.WindowHeight) };
        }

        desktop = desktop with { Sounds = session.Content?.Sounds };
        var engine = session.CreateEngine();
        session.AttachRecords(engine, ghost: true);
        if (script is not null)
        {
            desktop = desktop with { BeforeFrame = new ScriptPlayer(script, engine).Apply };
        }

        DesktopHost host;
        try
        {
            host = DesktopHost.Open(engine, desktop);
        }
        catch (DesktopUnavailableException e)
        {
            engine.Dispose();
            Console.Error.WriteLine($"rollway: {e.Message}");
            return 3;
        }

        using (host)
        {
            // The window, the canvas and the sound device are in place before the first scene starts.
            session.LoadScene(engine, start);
            int code = host.Run();

            // The attempt under way is kept while its ball still stands in the scene.
            session.EndRecording();
            return code;
        }
    }
}
