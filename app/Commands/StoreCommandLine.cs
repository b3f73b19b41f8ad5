/*
 * Builds the `store` command tree, in which each action flattens its parsed arguments into a
 * string array led by the verb. Run passes that array through SavedDataCommand, which opens the
 * folder and log, and on to StoreCommand, which does the work. The verbs must stay spelled as they
 * are, since SavedDataCommand matches "set" and "reset" to refuse changes under a running game.
 */
using System.CommandLine;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;

namespace Rollway.App.Commands;

/// <summary><c>rollway store list|get|set|reset</c>: the saved game as JSON.</summary>
internal static class StoreCommandLine
{
    /// <summary>
    /// The launch function is called inside the actions, because its options exist only once the
    /// command line is parsed.
    /// </summary>
    public static Command Build(Func<ParseResult, LaunchOptions> launch, Terminal terminal)
    {
        var store = new Command("store", "Show or change the saved game (JSON output)");

        var list = new Command("list", "Every saved key with its type and value");
        list.SetAction(r => Run(launch(r), ["list"], terminal));
        store.Subcommands.Add(list);

        var key = new Argument<string>("KEY") { Description = "A saved key, e.g. HIGHSCORE" };
        var get = new Command("get", "One saved key") { key };
        get.SetAction(r => Run(launch(r), ["get", r.GetValue(key)!], terminal));
        store.Subcommands.Add(get);

        var setKey = new Argument<string>("KEY") { Description = "A saved key" };
        var type = new Argument<string>("TYPE") { Description = "int, float or string" };
        var value = new Argument<string>("VALUE") { Description = "The value, in invariant number format" };
        var set = new Command("set", "Write one key") { setKey, type, value };
        // Order matters: key, type, value. All travel as text and are not checked here.
        set.SetAction(r => Run(launch(r), ["set", r.GetValue(setKey)!, r.GetValue(type)!, r.GetValue(value)!], terminal));
        store.Subcommands.Add(set);

        var reset = new Command("reset", "Remove every saved key (player options stay)");
        reset.SetAction(r => Run(launch(r), ["reset"], terminal));
        store.Subcommands.Add(reset);
        return store;
    }

    private static int Run(LaunchOptions options, string[] args, Terminal terminal) =>
        SavedDataCommand.Run(options, args, terminal, (a, folder, log) => StoreCommand.Run(a, folder, log));
}
