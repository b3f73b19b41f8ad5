/*
 * Drives StoreCommand.Run with command words, as a command line would pass them, and checks the
 * exit code and the JSON it returns. Each call is given only a data folder, so whatever one
 * command leaves for the next must travel through the store file. Some tests open SqliteGameStore
 * on the same folder, to prepare data or to see what a command really left there. The last two
 * spoil the folder or the file first and check what is reported.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Tests.Storage;

public sealed class StoreCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Builds a new DataFolder on each use, so commands share the path and no object.
    /// </summary>
    private DataFolder Data => new(_folder.Path);

    public void Dispose() => _folder.Dispose();

    /// <summary>A set, then what get prints for that key: its type and its value as JSON.</summary>
    public static TheoryData<string, string, string> GoodSets => new()
    {
        { "int", "42", "42" },
        { "int", "-2147483648", "-2147483648" },
        { "int", "+7", "7" },
        { "float", "0.1", "0.1" },
        { "float", "-3.5", "-3.5" },
        { "float", "1e3", "1000" },
        { "string", "", "\"\"" },
        { "string", "Level \"31\" ü", "\"Level \\u002231\\u0022 \\u00FC\"" },
        { "string", "12", "\"12\"" },
    };

    [Theory]
    [MemberData(nameof(GoodSets))]
    public void Set_then_get_prints_the_key_with_its_type_and_value_and_it_survives_a_new_run(string type, string text, string json)
    {
        var set = StoreCommand.Run(["set", "KEY", type, text], Data);
        var get = StoreCommand.Run(["get", "KEY"], Data);

        Assert.Equal((0, 0), (set.ExitCode, get.ExitCode));
        // Set answers with the same JSON as a later get, so a caller sees the stored form at once:
        // "+7" is answered as 7.
        Assert.Equal(set.Json, get.Json);
        var entry = JsonNode.Parse(get.Json)!;
        Assert.Equal(("KEY", type), ((string?)entry["key"], (string?)entry["type"]));
        Assert.Equal(json, entry["value"]!.ToJsonString());
    }

    [Fact]
    public void Texts_are_printed_as_written_with_only_json_escapes()
    {
        var result = StoreCommand.Run(["set", "Name", "string", "Zoë \"Z\""], Data);

        // Looks at the raw output, because parsing it would hide whether ë was printed as a letter
        // or as an escape.
        Assert.Contains("\"value\": \"Zoë \\\"Z\\\"\"", result.Json, StringComparison.Ordinal);
    }

    /// <summary>Command words and the exit code and words of the error they must give.</summary>
    public static TheoryData<string[], int, string> BadCommands => new()
    {
        { [], StoreCommand.UsageError, "usage: store list" },
        { ["drop"], StoreCommand.UsageError, "usage: store list" },
        { ["get"], StoreCommand.UsageError, "usage: store list" },
        { ["set", "KEY", "int"], StoreCommand.UsageError, "usage: store list" },
        { ["list", "extra"], StoreCommand.UsageError, "usage: store list" },
        { ["set", "KEY", "bool", "true"], StoreCommand.UsageError, "unknown type 'bool'" },
        { ["set", "KEY", "Int", "1"], StoreCommand.UsageError, "unknown type 'Int'" },
        { ["set", "KEY", "int", "1.5"], StoreCommand.Failure, "'1.5' is not an int" },
        { ["set", "KEY", "int", "2147483648"], StoreCommand.Failure, "'2147483648' is not an int" },
        { ["set", "KEY", "int", " 1"], StoreCommand.Failure, "' 1' is not an int" },
        { ["set", "KEY", "float", "1,5"], StoreCommand.Failure, "'1,5' is not a float" },
        { ["set", "KEY", "float", "NaN"], StoreCommand.Failure, "'NaN' is not a float" },
        { ["set", "KEY", "float", "1e40"], StoreCommand.Failure, "'1e40' is not a float" },
        { ["set", "", "int", "1"], StoreCommand.Failure, "the key is empty" },
        { ["get", "NOPE"], StoreCommand.Failure, "no key 'NOPE' in the store" },
        { ["get", "highscore"], StoreCommand.Failure, "no key 'highscore' in the store" },
    };

    /// <summary>
    /// The cases follow one split: wrong word counts, unknown commands and unknown types give
    /// UsageError, while a well-formed command with a refused value, an empty key or a missing key
    /// gives Failure. Two refused values lie just out of range: 2147483648 is int.MaxValue + 1, and
    /// 1e40 exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommands))]
    public void A_bad_command_prints_a_json_error_exits_non_zero_and_changes_nothing(string[] args, int exitCode, string message)
    {
        // Gives the store something to lose. It also makes the "highscore" case meaningful, since
        // that key differs from this one only in case.
        StoreCommand.Run(["set", "HIGHSCORE", "int", "5"], Data);

        var result = StoreCommand.Run(args, Data);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, (string?)JsonNode.Parse(result.Json)!["error"], StringComparison.Ordinal);
        using var store = SqliteGameStore.Open(Data);
        Assert.Equal([new KeyValuePair<string, object>("HIGHSCORE", 5)], store.Entries);
    }

    [Fact]
    public void List_prints_every_key_in_order_and_reset_removes_them_but_keeps_player_options()
    {
        // Keys go in as b, a, c, so the sorted list cannot come from insertion order. The block
        // closes the store before the commands open it.
        using (var store = SqliteGameStore.Open(Data))
        {
            store.SetString("b", "text");
            store.SetFloat("a", 0.5f);
            store.SetInt("c", 3);
            store.PlayerOptions.Set("volume", "0.8");
        }

        var list = StoreCommand.Run(["list"], Data);
        var reset = StoreCommand.Run(["reset"], Data);
        var after = StoreCommand.Run(["list"], Data);

        // Parsing and printing again drops the whitespace, so the test binds order and content but
        // not layout.
        Assert.Equal(
            """[{"key":"a","type":"float","value":0.5},{"key":"b","type":"string","value":"text"},{"key":"c","type":"int","value":3}]""",
            JsonNode.Parse(list.Json)!.ToJsonString());
        // Three game keys are counted; the volume option is neither counted nor removed.
        Assert.Equal(3, (int)JsonNode.Parse(reset.Json)!["removed"]!);
        Assert.Equal("[]", JsonNode.Parse(after.Json)!.ToJsonString());
        using var reopened = SqliteGameStore.Open(Data);
        Assert.Equal("0.8", reopened.PlayerOptions.Get("volume"));
    }

    [Fact]
    public void A_set_that_cannot_be_saved_is_reported_as_a_failure_not_as_success()
    {
        // A plain file where the data folder should be: the store runs in memory only.
        File.WriteAllText(_folder.File("taken"), "");
        var log = new Log();

        var result = StoreCommand.Run(["set", "HIGHSCORE", "int", "9"], new DataFolder(Path.Combine(_folder.File("taken"), "rollway")), log);

        // The store accepts the value in memory, so the command must look at whether it was saved
        // and not merely at whether the set returned.
        Assert.Equal(StoreCommand.Failure, result.ExitCode);
        Assert.Contains("could not be saved", (string?)JsonNode.Parse(result.Json)!["error"], StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_store_file_is_moved_aside_and_list_shows_a_fresh_store()
    {
        // Written before anything opens the store, so the first command meets a file that is not
        // SQLite.
        File.WriteAllText(Data.StoreFile, "this is not a database, it is a note");
        var log = new Log();

        var result = StoreCommand.Run(["list"], Data, log);

        // Recovery counts as success: exit code 0 and an empty list.
        Assert.Equal((0, "[]"), (result.ExitCode, JsonNode.Parse(result.Json)!.ToJsonString()));
        // The trailing dot matters: it matches a renamed copy but neither the fresh rollway.db nor
        // its rollway.db-wal.
        Assert.Contains(Directory.GetFiles(_folder.Path), f => Path.GetFileName(f).StartsWith("rollway.db.", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Text.Contains("rollway.db", StringComparison.Ordinal));
    }
}
