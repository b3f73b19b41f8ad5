using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Platform.Diagnostics;

namespace Rollway.Platform.Storage;

/// <summary>
/// <c>rollway store list | get KEY | set KEY int|float|string VALUE | reset</c>: looks at and edits the game's
/// keys from the command line. Every outcome is one JSON document; errors are <c>{"error": "..."}</c> with a
/// non-zero exit code. Numbers are read and written in the invariant culture.
/// </summary>
public static class StoreCommand
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    public const string Usage = "usage: store list | get KEY | set KEY int|float|string VALUE | reset";

    // Keys and texts are printed as written (ü, not \u00FC); the output goes to a terminal, not into HTML.
    private static readonly JsonSerializerOptions PrintOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Opens the store of <paramref name="folder"/>, runs the command and closes the store.</summary>
    public static StoreCommandResult Run(IReadOnlyList<string> args, DataFolder folder, Log? log = null)
    {
        using var store = SqliteGameStore.Open(folder, log);
        return Run(args, store);
    }

    /// <summary>Runs the command words that follow <c>store</c> against <paramref name="store"/>.</summary>
    public static StoreCommandResult Run(IReadOnlyList<string> args, IGameStore store)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(store);

        // A locked or refused file is not an empty one: saying [] would tell the player the progress is gone.
        if (store is SqliteGameStore { IsRead: false, Problem: { } problem } && args.Count > 0 && args[0] is "list" or "get")
        {
            return Error(Failure, $"the saved game cannot be read: {problem}");
        }

        if (store is SqliteGameStore { IsReadOnly: true, Problem: { } readOnly } && args.Count > 0 && args[0] is "set" or "reset")
        {
            return Error(Failure, $"the saved game is read-only: {readOnly}; nothing was changed");
        }

        return (args.Count > 0 ? args[0] : null, args.Count) switch
        {
            ("list", 1) => Done(new JsonArray([.. store.Entries.Select(e => Describe(e.Key, e.Value))])),
            ("get", 2) => Get(store, args[1]),
            ("set", 4) => Set(store, args[1], args[2], args[3]),
            ("reset", 1) => Reset(store),
            _ => Error(UsageError, Usage),
        };
    }

    private static StoreCommandResult Get(IGameStore store, string key)
    {
        var entry = store.Entries.FirstOrDefault(e => string.Equals(e.Key, key, StringComparison.Ordinal));
        return entry.Key is null ? Error(Failure, $"no key '{key}' in the store") : Done(Describe(entry.Key, entry.Value));
    }

    private static StoreCommandResult Set(IGameStore store, string key, string type, string text)
    {
        if (key.Length == 0)
        {
            return Error(Failure, "the key is empty");
        }

        if (!StoreTables.FitsKey(key))
        {
            return Error(Failure, $"the key is too long: at most {StoreTables.MaxKeyBytes} bytes");
        }

        int failedBefore = FailedWrites(store);
        switch (type)
        {
            case "int":
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    return Error(Failure, $"'{text}' is not an int: give a whole number from {int.MinValue} to {int.MaxValue}");
                }

                store.SetInt(key, i);
                break;
            case "float":
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                {
                    return Error(Failure, $"'{text}' is not a float: give a finite number such as 0.75 (a point, not a comma)");
                }

                store.SetFloat(key, f);
                break;
            case "string":
                if (!StoreTables.FitsText(text))
                {
                    return Error(Failure, $"the text is too long: at most {StoreTables.MaxTextBytes} bytes");
                }

                store.SetString(key, text);
                break;
            default:
                return Error(UsageError, $"unknown type '{type}': use int, float or string");
        }

        if (store is SqliteGameStore { IsPersistent: false, Problem: var problem })
        {
            return Error(Failure, $"'{key}' could not be saved: {problem ?? "the store has no file"}");
        }

        if (FailedWrites(store) != failedBefore)
        {
            return Error(Failure, $"'{key}' could not be saved; see the log");
        }

        return Get(store, key);
    }

    private static StoreCommandResult Reset(IGameStore store)
    {
        if (store is SqliteGameStore { IsPersistent: false, Problem: var problem })
        {
            return Error(Failure, $"the keys could not be removed: {problem ?? "the store has no file"}");
        }

        int count = store.Entries.Count;
        int failedBefore = FailedWrites(store);
        store.Clear();
        if (FailedWrites(store) != failedBefore)
        {
            return Error(Failure, "the keys could not be removed; see the log");
        }

        return Done(new JsonObject { ["removed"] = count });
    }

    private static int FailedWrites(IGameStore store) => store is SqliteGameStore s ? (int)s.FailedWriteCount : 0;

    private static JsonObject Describe(string key, object value) => new()
    {
        ["key"] = key,
        ["type"] = value switch { int => "int", float => "float", _ => "string" },
        ["value"] = value switch
        {
            int i => i,
            // JSON has no NaN or infinity; they are written as text.
            float f when !float.IsFinite(f) => f.ToString(CultureInfo.InvariantCulture),
            float f => f,
            _ => (string)value,
        },
    };

    private static StoreCommandResult Done(JsonNode node) => new(Success, node.ToJsonString(PrintOptions));

    private static StoreCommandResult Error(int code, string message) => new(code, ErrorJson(message));

    /// <summary>The JSON of an error, for errors found before the command runs (the command line's own).</summary>
    public static string ErrorJson(string message) => new JsonObject { ["error"] = message }.ToJsonString(PrintOptions);
}
