/*
 * Runs the options command through AppRun against one temporary data folder and reads the JSON it
 * prints. Each call opens the stored options anew, so a value that a later call reports must have
 * been saved by an earlier one. Where the printed text is not proof enough, a test also looks
 * through the store command or opens the database itself.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Tests.App;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Settings;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps these
/// in-process runs apart from those of the collection's other classes.
/// </summary>
[Collection(Rollway.Platform.Tests.App.InProcessGameCollection.Name)]
public sealed class OptionsCommandLineTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Puts the command name in front and this test's data folder behind, so a case lists only its
    /// own arguments.
    /// </summary>
    private AppRun Options(params string[] args) => AppRun.Of(["options", .. args, "--data-dir", _folder.Path]);

    [Fact]
    public void Set_get_list_and_reset_work_on_the_options_table_across_runs_and_leave_the_game_keys_alone()
    {
        // A value outside the options, there to show at the end that resetting all options does
        // not touch it.
        Assert.Equal(0, AppRun.Of("store", "set", "HIGHSCORE", "int", "42", "--data-dir", _folder.Path).ExitCode);

        var set = Options("set", "keys.jump", "j");
        Assert.True(set.ExitCode == 0, set.ToString());
        // The key was given as a small j and is reported in its normal spelling.
        Assert.Equal("J", (string?)JsonNode.Parse(set.Out)!["value"]);

        var get = Options("get", "keys.jump");
        Assert.Equal(0, get.ExitCode);
        // Both commands must print the very same text, not just the same value.
        Assert.Equal(set.Out, get.Out);
        Assert.True((bool)JsonNode.Parse(get.Out)!["set"]!);

        Assert.Equal(0, Options("set", "sound.master", "30").ExitCode);
        var list = JsonNode.Parse(Options("list").Out)!.AsArray();
        Assert.Contains(list, o => (string?)o!["name"] == "sound.master" && (string?)o["value"] == "30");
        // Nobody set this option, so the list must show its default and mark it as not set.
        Assert.Contains(list, o => (string?)o!["name"] == "display.mode" && (string?)o["value"] == "windowed" && !(bool)o["set"]!);

        var one = Options("reset", "sound.master");
        Assert.Equal((0, 1), (one.ExitCode, (int)JsonNode.Parse(one.Out)!["removed"]!));
        Assert.Equal("100", (string?)JsonNode.Parse(Options("get", "sound.master").Out)!["value"]);
        Assert.Equal("J", (string?)JsonNode.Parse(Options("get", "keys.jump").Out)!["value"]);

        var all = Options("reset");
        // Sound.master is already gone after the reset above, so keys.jump is the one entry left
        // to remove.
        Assert.Equal((0, 1), (all.ExitCode, (int)JsonNode.Parse(all.Out)!["removed"]!));
        Assert.Equal("Space", (string?)JsonNode.Parse(Options("get", "keys.jump").Out)!["value"]);
        Assert.Contains("42", AppRun.Of("store", "get", "HIGHSCORE", "--data-dir", _folder.Path).Out, StringComparison.Ordinal);
    }

    [Fact]
    public void The_ghost_switch_is_an_option_the_game_reads_as_off()
    {
        var set = Options("set", "ghost", "OFF");

        Assert.True(set.ExitCode == 0, set.ToString());
        Assert.Equal("off", (string?)JsonNode.Parse(Options("get", "ghost").Out)!["value"]);
        using var store = Rollway.Platform.Storage.SqliteGameStore.Open(Path.Combine(_folder.Path, Rollway.Platform.Storage.SqliteGameStore.FileName));
        // The fallback passed here is "on", so "off" can only come from the stored entry, already
        // in small letters.
        Assert.Equal("off", store.PlayerOptions.Get(Rollway.App.GameSession.GhostOption, "on"));
    }

    /// <summary>
    /// The exit code is 1 when a well-formed command names an unknown option or a value that does
    /// not fit, and 2 when the command itself is malformed and the usage is shown.
    /// </summary>
    [Theory]
    [InlineData(1, "no option 'sound.loud'", "set", "sound.loud", "3")]
    [InlineData(1, "no option 'x'", "get", "x")]
    [InlineData(1, "no option 'x'", "reset", "x")]
    [InlineData(1, "from 0 to 100", "set", "sound.music", "101")]
    [InlineData(1, "ghost", "set", "ghost", "sometimes")]
    [InlineData(1, "windowed, fullscreen, borderless", "set", "display.mode", "huge")]
    [InlineData(1, "'F11' is not a key that can be bound", "set", "keys.jump", "F11")]
    [InlineData(2, "usage: options", "set", "sound.music")]
    [InlineData(2, "usage: options", "frob")]
    public void A_refused_command_says_why_in_json_and_changes_nothing(int code, string words, params string[] args)
    {
        var run = Options(args);
        Assert.True(run.ExitCode == code, run.ToString());
        string error = (string?)JsonNode.Parse(run.Out)!["error"] ?? "";
        Assert.Contains(words, error, StringComparison.Ordinal);
        // The folder starts empty, so any option marked as set would have been written by the
        // refused command.
        Assert.All(JsonNode.Parse(Options("list").Out)!.AsArray(), o => Assert.False((bool)o!["set"]!));
    }

    [Fact]
    public void A_conflict_is_listed_on_both_options()
    {
        // W is among the forward action's default keys, so binding jump to it makes the two clash.
        // The clash is read from keys.forward, the option that was not changed.
        Assert.Equal(0, Options("set", "keys.jump", "W").ExitCode);
        var forward = JsonNode.Parse(Options("get", "keys.forward").Out)!;
        var conflict = Assert.Single(forward["conflicts"]!.AsArray());
        Assert.Equal(("keys.jump", "W"), ((string?)conflict!["option"], (string?)conflict["key"]));
    }
}
