/*
 * Declares the options command and its four sub-commands. Each action turns its parsed values back
 * into a plain array of words, such as ["set", name, value], and the private Run hands that to
 * OptionsCommand by way of SavedDataCommand.
 */
using System.CommandLine;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Settings;
using Rollway.Platform.Storage;

namespace Rollway.App.Commands;

/// <summary><c>rollway options list|get|set|reset</c>: the player's settings as JSON.</summary>
internal static class OptionsCommandLine
{
    /// <summary>
    /// launch is called inside the actions, not here, because the shared options can be read only
    /// from a finished parse.
    /// </summary>
    public static Command Build(Func<ParseResult, LaunchOptions> launch, Terminal terminal)
    {
        var options = new Command("options", "Show or change the player's settings (JSON output)");

        var list = new Command("list", "Every setting with its value, default and what it accepts");
        list.SetAction(r => Run(launch(r), ["list"], terminal));
        options.Subcommands.Add(list);

        var name = new Argument<string>("NAME") { Description = "A setting, e.g. sound.master" };
        var get = new Command("get", "One setting") { name };
        get.SetAction(r => Run(launch(r), ["get", r.GetValue(name)!], terminal));
        options.Subcommands.Add(get);

        var setName = new Argument<string>("NAME") { Description = "A setting" };
        var value = new Argument<string>("VALUE") { Description = "The value: a number, on/off, a choice or keys such as J or Up,W" };
        var set = new Command("set", "Change one setting") { setName, value };
        set.SetAction(r => Run(launch(r), ["set", r.GetValue(setName)!, r.GetValue(value)!], terminal));
        options.Subcommands.Add(set);

        // ZeroOrOne lets `reset` stand alone. The name is then null and the array is just
        // ["reset"], which means every setting.
        var resetName = new Argument<string?>("NAME") { Description = "One setting (default: every setting)", Arity = ArgumentArity.ZeroOrOne };
        var reset = new Command("reset", "Put settings back to their defaults (the saved game stays)") { resetName };
        reset.SetAction(r => Run(launch(r), r.GetValue(resetName) is { } n ? ["reset", n] : ["reset"], terminal));
        options.Subcommands.Add(reset);
        return options;
    }

    /// <summary>
    /// SavedDataCommand supplies the folder and the log to the lambda; what it returns becomes the
    /// exit code of the sub-command.
    /// </summary>
    private static int Run(LaunchOptions launch, string[] args, Terminal terminal) =>
        SavedDataCommand.Run(launch, args, terminal, (a, folder, log) => OptionsCommand.Run(a, folder, log));
}
