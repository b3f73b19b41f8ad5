using System.CommandLine;
using Rollway.App.Commands;

namespace Rollway.App;

/// <summary>The command line: no command opens the window; the sub-commands are tools.</summary>
internal static class CommandLine
{
    public static int Run(string[] args) => Run(args, Terminal.System);

    /// <summary>Runs one command line; the tools print to <paramref name="terminal"/> (the window's own messages go to the console).</summary>
    public static int Run(string[] args, Terminal terminal)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved game and the log (default: the platform's data folder)", Recursive = true };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random generator, for runs that repeat", Recursive = true };
        var testMode = new Option<bool>("--test-mode") { Description = "Test mode for this run: level list in the menu, test adverts", Recursive = true };
        var content = new Option<string?>("--content") { Description = "Content folder to use instead of the game's own (to try out scene files)", Recursive = true };

        var scene = new Option<string?>("--scene") { Description = "Scene to start in: a build index or a scene name (default 0, the menu)" };
        var size = new Option<string?>("--size") { Description = "Window size as WxH, e.g. 1600x900" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)" };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh" };
        var touchControls = new Option<bool>("--touch-controls") { Description = "Show the on-screen stick and jump button from the start, not only once the mouse or a touch is used on them" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a screenshot to this PNG file after --seconds and exit" };
        var seconds = new Option<double?>("--seconds", "--screenshot-after") { Description = "Quit after this many seconds (with --screenshot: when to take it; default 1)" };

        var playInput = new Option<string?>("--input") { Description = "Play an input script in the window (one 'TIME ACTION TARGET [VALUE]' a line), at the frame length of simulate" };
        var root = new RootCommand("Rollway: steer a rolling ball down long obstacle tracks to the finish.")
        {
            scene, size, fullscreen, noVsync, touchControls, screenshot, seconds, dataDir, seed, testMode, content, playInput,
        };
        root.Options.OfType<VersionOption>().Single().Action = new VersionAction(terminal);
        root.SetAction(r => PlayCommand.Run(
            Launch(r), r.GetValue(scene), r.GetValue(size), r.GetValue(fullscreen), !r.GetValue(noVsync), r.GetValue(screenshot), r.GetValue(seconds), r.GetValue(touchControls), r.GetValue(playInput)));

        var simScene = new Option<string>("--scene") { Description = "Scene to start in: a build index or a scene name", DefaultValueFactory = _ => "0" };
        var simSeconds = new Option<double>("--seconds") { Description = "Seconds of game time to run", Required = true };
        var input = new Option<string?>("--input") { Description = "Input script: one 'TIME ACTION TARGET [VALUE]' a line" };
        var frameRate = new Option<int>("--frame-rate") { Description = "Frames a second of the simulated loop (default 60)", DefaultValueFactory = _ => 60 };
        var trace = new Option<double>("--trace") { Description = "Add the ball's position and velocity every this many seconds to the summary" };
        var untilNext = new Option<bool>("--until-next-scene") { Description = "Stop as soon as another scene loads (the next level, a restart, the menu)" };
        var simulate = new Command("simulate", "Run headless and print a JSON summary of the run") { simScene, simSeconds, input, frameRate, trace, untilNext };
        simulate.SetAction(r => SimulateCommand.Run(
            Launch(r), r.GetValue(simScene)!, r.GetValue(simSeconds), r.GetValue(input), terminal, r.GetValue(frameRate), r.GetValue(trace), r.GetValue(untilNext)));
        root.Subcommands.Add(simulate);

        var check = new Command("check", "Load every scene of the build and list every problem");
        check.SetAction(r => CheckCommand.Run(Launch(r), terminal));
        root.Subcommands.Add(check);

        root.Subcommands.Add(StoreCommandLine.Build(r => Launch(r), terminal));

        var benchScenes = new Option<string[]>("--scene") { Description = "Scenes to time (default: every scene of the build)", AllowMultipleArgumentsPerToken = true };
        var benchSeconds = new Option<double>("--seconds") { Description = "Seconds of game time to run each scene", DefaultValueFactory = _ => 10 };
        var benchWindow = new Option<bool>("--window") { Description = "Play the scenes in the real window and time its frames against a plain Raylib loop" };
        var benchInput = new Option<string?>("--input") { Description = "With --window: the input script each scene plays (default: Up held)" };
        var benchSize = new Option<string?>("--size") { Description = "With --window: the window size as WxH (default 1280x720)" };
        var benchJson = new Option<bool>("--json") { Description = "With --window: print the figures as JSON" };
        var benchShots = new Option<string?>("--screenshot") { Description = "With --window: save each scene's last frame, drawn by the game and by the plain loop, as PREFIX-SCENE-game.png and -plain.png" };
        var bench = new Command("bench", "Time loading and running whole levels headless, or with --window their frames in the window") { benchScenes, benchSeconds, benchWindow, benchInput, benchSize, benchJson, benchShots };
        bench.SetAction(r => r.GetValue(benchWindow)
            ? WindowBenchCommand.Run(Launch(r), r.GetValue(benchScenes) ?? [], r.GetValue(benchSeconds), r.GetValue(benchInput), r.GetValue(benchSize), r.GetValue(benchJson), terminal, r.GetValue(benchShots))
            : BenchCommand.Run(Launch(r), r.GetValue(benchScenes) ?? [], r.GetValue(benchSeconds), terminal));
        root.Subcommands.Add(bench);

        return root.Parse(args).Invoke(new InvocationConfiguration { Output = terminal.Out, Error = terminal.Error });

        LaunchOptions Launch(ParseResult r) => new(r.GetValue(dataDir), r.GetValue(seed), r.GetValue(testMode), r.GetValue(content));
    }
}
