/*
 * Runs the real game in a separate process and reads the records from the JSON summary it prints.
 * One test makes three runs on the same data folder, so each sees what the earlier ones saved: a
 * first finish, a slower one, then the menu.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Records;

/// <summary>The records as the player sees them: on the level-complete panel and in the menu's level list.</summary>
public sealed class RecordDisplayTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_panel_says_new_record_only_when_it_is_one_and_the_level_list_shows_the_best()
    {
        string script = _folder.File("up.input");
        File.WriteAllText(script, "0 hold Up\n");
        string slow = _folder.File("slow.input");
        // Lets Up go for a while in the middle, so this run finishes behind the first; it also
        // gets two more seconds to reach the end.
        File.WriteAllText(slow, "0 hold Up\n2 release Up\n3 hold Up\n");

        string first = RecordLine(Simulate("simulate", "--scene", "1", "--seconds", "20", "--input", script, "--data-dir", _folder.Path));
        string again = RecordLine(Simulate("simulate", "--scene", "1", "--seconds", "22", "--input", slow, "--data-dir", _folder.Path));
        var menu = Simulate("simulate", "--scene", "0", "--test-mode", "--seconds", "0.5", "--data-dir", _folder.Path);

        Assert.Matches("^new record · best [0-9]+ · [0-9]+\\.[0-9] s$", first);
        // The rest of the first line is the best itself, and the slower run must show exactly that
        // text without the "new record" prefix.
        string best = first["new record · ".Length..];
        Assert.Equal(best, again);
        var entries = menu.ToJsonString();
        // The summary is searched as raw JSON, where the dot between the parts is escaped, so the
        // expected text goes through the serializer to get the same escapes and its quotes.
        Assert.Contains(System.Text.Json.JsonSerializer.Serialize("1 · " + best), entries, StringComparison.Ordinal);
        // A level that was not finished shows its bare number.
        Assert.Contains("\"2\"", entries, StringComparison.Ordinal);
    }

    private static string RecordLine(JsonNode summary)
    {
        var label = summary["ui"]!.AsArray().FirstOrDefault(u => (string?)u!["name"] == "Record Text");
        return (string?)label?["text"] ?? throw new InvalidOperationException("no Record Text label: " + summary["ui"]!.ToJsonString()[..200]);
    }

    private static JsonNode Simulate(params string[] args)
    {
        var (code, output, error) = HelperProcess.Finish(HelperProcess.Game(args));
        // Stops at a failed run and shows its error output, before the output is parsed as JSON.
        Assert.True(code == 0, $"exit {code}: {error}");
        return JsonNode.Parse(output)!;
    }
}
