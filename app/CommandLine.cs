/*
 * Builds the whole tree of commands and options with System.CommandLine, parses the arguments once
 * against it and invokes the action of the command that was named; the integer the action returns
 * is the exit code. Each action reads its values from the ParseResult, and the local function
 * Launch gathers the ones shared between commands into a LaunchOptions. Input with parse errors
 * never reaches an action: UsageError rewords the messages through Rewordings and prints them as
 * plain text, or as JSON under store and options. The tools are handed the Terminal to print to,
 * while PlayCommand is not.
 */
using System.CommandLine;
using System.Text.RegularExpressions;
using Rollway.App.Commands;
using Rollway.Platform.Storage;

namespace Rollway.App;

/// <summary>The command line: no command opens the window; the sub-commands are tools.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Uses the system's terminal; the overload below takes another one, so a caller can collect
    /// what the tools print.
    /// </summary>
    public static int Run(string[] args) => Run(args, Terminal.System);

    /// <summary>Runs one command line; the tools print to <paramref name="terminal"/> (the window's own messages go to the console).</summary>
    public static int Run(string[] args, Terminal terminal)
    {
        // Recursive lets the option stand after a sub-command as well, so Launch can read it
        // whichever command was parsed.
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the saved game and the log (default: the platform's data folder)", Recursive = true };
        dataDir.Validators.Add(r =>
        {
            // The last token is the one judged. With no token at all the empty string is checked,
            // which avoids indexing into an empty list.
            if (OptionValues.DataDirProblem(r.Tokens.Count > 0 ? r.Tokens[^1].Value : "") is { } problem)
            {
                r.AddError(problem);
            }
        });
        var seed = OptionValues.Int("--seed", "Seed of the random generator, for runs that repeat");
        var testMode = new Option<bool>("--test-mode") { Description = "Test mode for this run: level list in the menu, test adverts", Recursive = true };
        var content = new Option<string?>("--content") { Description = "Content folder to use instead of the game's own (to try out scene files)", Recursive = true };

        // From here on the options belong to the window command alone: they are not recursive, so
        // a sub-command that wants a --scene or a --size declares its own, and `rollway simulate
        // --size 1600x900` is a parse error.
        var scene = new Option<string?>("--scene") { Description = "Scene to start in: a build index or a scene name (default 0, the menu)" };
        var size = new Option<string?>("--size") { Description = "Window size as WxH, e.g. 1600x900" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles)" };
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display's refresh" };
        var touchControls = new Option<bool>("--touch-controls") { Description = "Show the on-screen stick and jump button from the start, not only once the mouse or a touch is used on them" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a screenshot to this PNG file after --seconds and exit" };
        var seconds = OptionValues.Seconds("--seconds", "--screenshot-after", "Quit after this many seconds (with --screenshot: when to take it; default 1)");

        var playInput = new Option<string?>("--input") { Description = "Play an input script in the window (one 'TIME ACTION TARGET [VALUE]' a line), at the frame length of simulate" };
        var root = new RootCommand("Rollway: steer a rolling ball down long obstacle tracks to the finish.")
        {
            scene, size, fullscreen, noVsync, touchControls, screenshot, seconds, dataDir, seed, testMode, content, playInput,
        };
        // The root command comes with a version option of its own. Only its action is replaced, so
        // that --version goes through the given terminal; Single throws if the root ever holds
        // none or two of them.
        root.Options.OfType<VersionOption>().Single().Action = new VersionAction(terminal);
        // PlayCommand takes vsync as a positive switch, hence the negated --no-vsync.
        root.SetAction(r => PlayCommand.Run(
            Launch(r), r.GetValue(scene), r.GetValue(size), r.GetValue(fullscreen), !r.GetValue(noVsync), r.GetValue(screenshot), r.GetValue(seconds), r.GetValue(touchControls), r.GetValue(playInput)));

        // A separate object from the root's --scene: values are looked up by option object, so
        // simulate must read simScene, never scene. The default "0" means the value is not null
        // when the action reads it.
        var simScene = new Option<string>("--scene") { Description = "Scene to start in: a build index or a scene name", DefaultValueFactory = _ => "0" };
        var simSeconds = OptionValues.Seconds("--seconds", $"Seconds of game time to run, at most {SimulateCommand.MaxSeconds}");
        var input = new Option<string?>("--input") { Description = "Input script: one 'TIME ACTION TARGET [VALUE]' a line" };
        var frameRate = OptionValues.Int("--frame-rate", "Frames a second of the simulated loop, 10 to 1000 (default 60)", 60);
        var trace = OptionValues.Seconds("--trace", "Add the ball's position and velocity every this many seconds to the summary", 0);
        var untilNext = new Option<bool>("--until-next-scene") { Description = "Stop as soon as another scene loads (the next level, a restart, the menu)" };
        var replayFile = new Option<string?>("--replay") { Description = "Play a recorded attempt (a .replay file of the data folder's replays/) on a scratch store and compare its outcome" };
        var simulate = new Command("simulate", "Run headless and print a JSON summary of the run") { simScene, simSeconds, input, frameRate, trace, untilNext, replayFile };
        // A replay brings its own length; every other run says how long it lasts.
        simSeconds.Required = false;
        // Exactly one source of the run's length is allowed: a replay, or --seconds. This depends
        // on two options at once, so it is checked on the command and not on either option.
        simulate.Validators.Add(r =>
        {
            // An option with a default has a result even when nobody typed it, marked Implicit, so
            // testing for null would not tell the two apart. `simulate --replay a.replay` passes
            // although --scene holds "0" by default; adding `--scene 0` is refused, though the
            // value is the same.
            bool hasReplay = r.GetResult(replayFile) is { Tokens.Count: > 0 };
            bool hasSeconds = r.GetResult(simSeconds) is { Implicit: false };
            if (!hasReplay && !hasSeconds)
            {
                // Errors added here join the parser's own in parsed.Errors, so they end in
                // UsageError and nothing is run.
                r.AddError("--seconds is required");
            }
            else if (hasReplay && (hasSeconds || r.GetResult(input) is { Implicit: false } || r.GetResult(simScene) is { Implicit: false }))
            {
                r.AddError("--replay plays a recorded attempt as it was: it takes no --seconds, --input or --scene");
            }
        });
        // The validator has passed by the time this runs, so without a replay file --seconds was
        // given.
        simulate.SetAction(r => r.GetValue(replayFile) is { } replayPath ? SimulateCommand.RunReplay(Launch(r), replayPath, terminal) : SimulateCommand.Run(
            Launch(r), r.GetValue(simScene)!, r.GetValue(simSeconds), r.GetValue(input), terminal, r.GetValue(frameRate), r.GetValue(trace), r.GetValue(untilNext)));
        root.Subcommands.Add(simulate);

        var replayPath = new Argument<string>("FILE") { Description = "A .replay file (the data folder's replays/best and replays/recent hold them)" };
        var replaySize = new Option<string?>("--size") { Description = "Window size as WxH, e.g. 1600x900" };
        var replayFullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        var replayShot = new Option<string?>("--screenshot") { Description = "Save a screenshot to this PNG file after --seconds and exit" };
        var replaySeconds = OptionValues.Seconds("--seconds", "--screenshot-after", "Quit after this many seconds (with --screenshot: when to take it; default 1)");
        var replayCommand = new Command("replay", "Play a recorded attempt in the window: Space pauses, Left and Right step, Escape leaves")
        {
            replayPath, replaySize, replayFullscreen, replayShot, replaySeconds,
        };
        replayCommand.SetAction(r => ReplayCommand.Run(
            Launch(r), r.GetValue(replayPath)!, r.GetValue(replaySize), r.GetValue(replayFullscreen), r.GetValue(replayShot),
            r.GetValue(replaySeconds), terminal));
        root.Subcommands.Add(replayCommand);

        var check = new Command("check", "Load every scene of the build and list every problem");
        check.SetAction(r => CheckCommand.Run(Launch(r), terminal));
        root.Subcommands.Add(check);

        // Launch is passed on as a function because the tree is built before anything is parsed;
        // its values exist only once an action receives its ParseResult.
        root.Subcommands.Add(StoreCommandLine.Build(r => Launch(r), terminal));
        root.Subcommands.Add(OptionsCommandLine.Build(r => Launch(r), terminal));

        // Several names may follow one --scene, as in `--scene 1 2 3`. Without the option the
        // action passes an empty array, which BenchCommand takes as every numbered scene of the
        // build.
        var benchScenes = new Option<string[]>("--scene") { Description = "Scenes to time (default: every scene of the build)", AllowMultipleArgumentsPerToken = true };
        var benchSeconds = OptionValues.Seconds("--seconds", $"Seconds of game time to run each scene, at most {SimulateCommand.MaxSeconds} (default 10)", 10);
        var benchWindow = new Option<bool>("--window") { Description = "Play the scenes in the real window and time its frames against a plain Raylib loop" };
        var benchInput = new Option<string?>("--input") { Description = "With --window: the input script each scene plays (default: Up held)" };
        var benchSize = new Option<string?>("--size") { Description = "With --window: the window size as WxH (default 1280x720)" };
        var benchJson = new Option<bool>("--json") { Description = "With --window: print the figures as JSON" };
        var benchShots = new Option<string?>("--screenshot") { Description = "With --window: save each scene's last frame, drawn by the game and by the plain loop, as PREFIX-SCENE-game.png and -plain.png" };
        var benchQuality = new Option<string?>("--quality") { Description = "With --window: the display quality to draw at, low, medium or high (default high): low draws no shadow map" };
        // Any other word becomes a parse error, so it is refused before a scene is loaded.
        benchQuality.AcceptOnlyFromAmong("low", "medium", "high");
        var bench = new Command("bench", "Time loading and running whole levels headless, or with --window their frames in the window") { benchScenes, benchSeconds, benchWindow, benchInput, benchSize, benchJson, benchShots, benchQuality };
        // --window chooses between two separate commands. The headless one receives only the
        // scenes and the seconds, so a new option for it has to be added to its call too.
        bench.SetAction(r => r.GetValue(benchWindow)
            ? WindowBenchCommand.Run(Launch(r), r.GetValue(benchScenes) ?? [], r.GetValue(benchSeconds), r.GetValue(benchInput), r.GetValue(benchSize), r.GetValue(benchJson), terminal, r.GetValue(benchShots), r.GetValue(benchQuality))
            : BenchCommand.Run(Launch(r), r.GetValue(benchScenes) ?? [], r.GetValue(benchSeconds), terminal));
        root.Subcommands.Add(bench);

        // Parsing collects errors instead of throwing. They are handled before Invoke, which would
        // otherwise answer them with the library's own output.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            return UsageError(parsed, terminal);
        }

        try
        {
            // With the library's default exception handler on, an exception from an action would
            // be caught and printed inside Invoke, and the catch below would not see it. With it
            // off, exceptions of other types travel on to the caller of Run.
            return parsed.Invoke(new InvocationConfiguration { Output = terminal.Out, Error = terminal.Error, EnableDefaultExceptionHandler = false });
        }
        catch (DataFolderInUseException e)
        {
            // A data folder in use is an ordinary refusal: one line and exit code 1, apart from
            // the 2 of a usage error.
            terminal.Error.WriteLine($"rollway: {e.Message}");
            return 1;
        }

        // Called from the actions above with the ParseResult of the running command. It is the one
        // place where the shared options become LaunchOptions, so a new shared option is added
        // here.
        LaunchOptions Launch(ParseResult r) => new(r.GetValue(dataDir), r.GetValue(seed), r.GetValue(testMode), r.GetValue(content));
    }

    /// <summary>
    /// Parse errors in our own words with exit code 2; under <c>store</c> as the JSON error every store
    /// outcome is.
    /// </summary>
    private static int UsageError(ParseResult parsed, Terminal terminal)
    {
        // Duplicates are dropped after the rewording, since two different library messages can
        // come out as the same words.
        var messages = parsed.Errors.Select(e => Reword(e.Message)).Distinct(StringComparer.Ordinal).ToList();
        bool underStore = false;
        // Walks from the innermost command that was parsed up to the root. For `rollway options
        // set` it starts at set, finds options on the second step and ends when the root has no
        // parent.
        for (var c = parsed.CommandResult; c is not null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
        {
            underStore |= c.Command.Name is "store" or "options";
        }

        if (underStore)
        {
            // Looking at the command and its direct parent is enough for options, whose
            // sub-commands are one level deep; a deeper one would get the store's usage text here.
            string usage = parsed.CommandResult.Command.Name == "options" || parsed.CommandResult.Parent is System.CommandLine.Parsing.CommandResult { Command.Name: "options" } ? Rollway.Platform.Settings.OptionsCommand.Usage : StoreCommand.Usage;
            // The JSON goes to Out, where a script reads the results, while the plain message
            // further down goes to Error.
            terminal.Out.WriteLine(StoreCommand.ErrorJson($"{string.Join("; ", messages)}; {usage}"));
            return StoreCommand.UsageError;
        }

        // One line, like every other refusal of the game's; `rollway --help` lists the options.
        terminal.Error.WriteLine($"rollway: {string.Join("; ", messages)}");
        return 2;
    }

    /// <summary>The library's words for the common errors, ours instead: no .NET type names, no capitals mid-line.</summary>
    private static readonly (Regex Pattern, string Words)[] Rewordings =
    [
        (new Regex("^Cannot parse argument '(.*)' for (?:option|command|argument) '(.*)' as expected type.*$", RegexOptions.None, TimeSpan.FromSeconds(1)), "\"$1\" is not a value $2 takes"),
        (new Regex("^Required command was not provided\\.?$", RegexOptions.None, TimeSpan.FromSeconds(1)), "a command is needed"),
        (new Regex("^Unrecognized command or argument '(.*)'\\.?$", RegexOptions.None, TimeSpan.FromSeconds(1)), "unknown command or argument '$1'"),
        (new Regex("^Option '(.*)' is required\\.?$", RegexOptions.None, TimeSpan.FromSeconds(1)), "$1 is required"),
        (new Regex("^Required argument missing for command: '(.*)'\\.?$", RegexOptions.None, TimeSpan.FromSeconds(1)), "'$1' is missing its arguments"),
        (new Regex("^Required argument missing for option: '(.*)'\\.?$", RegexOptions.None, TimeSpan.FromSeconds(1)), "$1 wants a value"),
    ];

    /// <summary>
    /// Turns one library message into the game's words: "Option '--input' is required." becomes
    /// "--input is required". A message that fits no pattern, such as those of the validators
    /// above, keeps its words.
    /// </summary>
    private static string Reword(string message)
    {
        // The first pattern that matches wins, so a broader pattern must stand after a narrower
        // one.
        foreach (var (pattern, words) in Rewordings)
        {
            if (pattern.IsMatch(message))
            {
                // The patterns are anchored at both ends, so the replacement takes the place of
                // the whole message, with $1 and $2 filled from the quoted names.
                return pattern.Replace(message, words);
            }
        }

        // Full stops at the end go because the messages are joined with "; " into one line.
        return message.TrimEnd('.');
    }
}
