/*
 * Carries out the `options` command against the saved game and returns an exit code with JSON
 * text. The outer Run opens the store and passes it to the inner one, which first rules out stores
 * that cannot serve the verb, then builds a PlayerSettings and picks a handler by verb and
 * argument count. Set and Reset go through PlayerSettings, so they follow the same checks as the
 * rest of the game. Results are built by Describe or as a small object, and wrapped by Done or
 * Error.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Input;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Settings;

/// <summary>
/// <c>rollway options list | get NAME | set NAME VALUE | reset [NAME]</c>: the player's settings from the
/// command line, checked as the settings screens check them. Every outcome is one JSON document; errors are
/// <c>{"error": "..."}</c> with exit code 1 (2 for a usage error).
/// </summary>
public static class OptionsCommand
{
    public const string Usage = "usage: options list | get NAME | set NAME VALUE | reset [NAME]";

    /// <summary>
    /// The relaxed encoder leaves characters such as quotes in descriptions and non-ASCII letters
    /// readable in a terminal; its output is not meant to be placed in HTML.
    /// </summary>
    private static readonly JsonSerializerOptions PrintOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static StoreCommandResult Run(IReadOnlyList<string> args, DataFolder folder, Log? log = null)
    {
        // Disposed when the command returns, so the result must hold finished text and nothing
        // that still reads the store.
        using var store = SqliteGameStore.Open(folder, log);
        return Run(args, store, log);
    }

    public static StoreCommandResult Run(IReadOnlyList<string> args, SqliteGameStore store, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(store);
        string? verb = args.Count > 0 ? args[0] : null;
        // Without this, list and get would show defaults as if they were the player's settings.
        // The `or` joins only the two verbs, so the store test applies to both.
        if (store is { IsRead: false, Problem: { } problem } && verb is "list" or "get")
        {
            return Error(StoreCommand.Failure, $"the saved game cannot be read: {problem}");
        }

        if (verb is "set" or "reset" && store is { IsReadOnly: true, Problem: { } readOnly })
        {
            return Error(StoreCommand.Failure, $"the saved game is read-only: {readOnly}; nothing was changed");
        }

        // A store without a file would take the change in memory and lose it on exit, so the
        // command fails instead of reporting success.
        if (verb is "set" or "reset" && !store.IsPersistent)
        {
            return Error(StoreCommand.Failure, $"nothing was changed: {store.Problem ?? "the store has no file"}");
        }

        var settings = new PlayerSettings(store.PlayerOptions, log);
        // The count is matched along with the verb, so a missing or extra argument gives the usage
        // error. A value with spaces must be quoted: set keys.jump Space, J arrives as four
        // arguments and is refused.
        return (verb, args.Count) switch
        {
            ("list", 1) => Done(new JsonArray([.. OptionCatalog.All.Select(d => Describe(settings, d))])),
            ("get", 2) => Get(settings, args[1]),
            ("set", 3) => Set(store, settings, args[1], args[2]),
            ("reset", 1) => Reset(store, settings, null),
            ("reset", 2) => OptionCatalog.Find(args[1]) is null ? NoSuch(args[1]) : Reset(store, settings, args[1]),
            _ => Error(StoreCommand.UsageError, Usage),
        };
    }

    private static StoreCommandResult Get(PlayerSettings settings, string name) =>
        OptionCatalog.Find(name) is { } d ? Done(Describe(settings, d)) : NoSuch(name);

    private static StoreCommandResult Set(SqliteGameStore store, PlayerSettings settings, string name, string text)
    {
        if (OptionCatalog.Find(name) is null)
        {
            return NoSuch(name);
        }

        // TrySet returns true once the text is valid, whether or not it reached the file. A failed
        // write shows only as a change in this counter, so it is read before and after.
        long failedBefore = store.FailedWriteCount;
        if (!settings.TrySet(name, text, out string problem))
        {
            return Error(StoreCommand.Failure, $"{name}: {problem}");
        }

        // Success answers with the option as it now stands, so the caller sees the canonical value
        // and not the text typed.
        return store.FailedWriteCount != failedBefore
            ? Error(StoreCommand.Failure, $"'{name}' could not be saved; see the log")
            : Get(settings, name);
    }

    private static StoreCommandResult Reset(SqliteGameStore store, PlayerSettings settings, string? name)
    {
        // Counted before the removal, as afterwards there is nothing left to count. Resetting an
        // option that was never set succeeds with 0.
        int count = name is null ? store.PlayerOptions.Entries.Count : store.PlayerOptions.Has(name) ? 1 : 0;
        if (!settings.Reset(name is null ? null : [name]))
        {
            return Error(StoreCommand.Failure, "the options could not be removed; see the log");
        }

        return Done(new JsonObject { ["removed"] = count });
    }

    /// <summary>
    /// A stored text that does not fit its option shows here as the default value with "set" false,
    /// because PlayerSettings ignores it.
    /// </summary>
    private static JsonObject Describe(PlayerSettings settings, OptionDefinition d)
    {
        var o = new JsonObject
        {
            ["name"] = d.Name,
            ["value"] = settings.Get(d.Name),
            ["default"] = d.Default,
            ["set"] = settings.IsSet(d.Name),
            ["accepts"] = d.Accepts,
            ["about"] = d.Description,
        };
        // Other kinds have no "conflicts" entry at all, whereas a key option without overlaps has
        // an empty array.
        if (d.Kind == OptionKind.Keys)
        {
            o["conflicts"] = new JsonArray([.. settings.Conflicts(d.Name).Select(c => (JsonNode)new JsonObject { ["option"] = c.Option, ["key"] = KeyNames.NameOf(c.Key) })]);
        }

        return o;
    }

    private static StoreCommandResult NoSuch(string name) =>
        Error(StoreCommand.Failure, $"no option '{name}'; `options list` names them all");

    private static StoreCommandResult Done(JsonNode node) => new(StoreCommand.Success, node.ToJsonString(PrintOptions));

    /// <summary>
    /// Errors are JSON too, so a calling script can parse the output whatever the exit code.
    /// </summary>
    private static StoreCommandResult Error(int code, string message) => new(code, StoreCommand.ErrorJson(message));
}
