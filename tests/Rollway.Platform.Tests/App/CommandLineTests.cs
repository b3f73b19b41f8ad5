/*
 * Runs the commands in-process and checks the exit code, the JSON or text on standard output and
 * the messages on standard error. The constructor writes a build of three scenes over two files:
 * "Start" at index 0, "Moved" at index 1 with the ball shifted, and the named scene "Help". The
 * helper Run adds this test's data and content folders to the arguments, so what one command
 * stores is there for the next in the same test. Tests that need neither folder, or want the
 * default data folder, call AppRun.Of directly.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Storage;
using Rollway.Platform.Tests.Content;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.App;

/// <summary>The commands end to end, in-process, over a small content folder and a temporary data folder.</summary>
[Collection(Rollway.Platform.Tests.App.InProcessGameCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ContentFolder _content = new();

    public CommandLineTests()
    {
        // Both listed scenes use the same file; only the "set" of "Moved" tells them apart,
        // putting the ball at x = 5 instead of 0.
        _content.WithBasics(
            scenes: """{ "scene": "scenes/start.json", "name": "Start" }, { "scene": "scenes/start.json", "name": "Moved", "set": { "Ball.position": [5, 2, 0] } }""",
            named: """{ "scene": "scenes/help.json", "name": "Help" }""");
        // The ball has gravity switched off, so it does not fall from its height of 0.5 and tests
        // can expect exact positions.
        _content.Write("scenes/start.json", """
            { "objects": [
              { "name": "Floor", "layer": "Ground", "position": [0, -0.5, 0], "scale": [20, 1, 20],
                "components": [ { "type": "BoxCollider" }, { "type": "Renderer", "Material": "Steel" } ] },
              { "name": "Ball", "tag": "Player", "layer": "Player", "position": [0, 0.5, 0],
                "components": [ { "type": "SphereCollider" }, { "type": "Body", "UseGravity": false }, { "type": "Renderer", "Shape": "Sphere", "Material": "Lamp" } ] },
              { "name": "Title", "components": [ { "type": "Label", "Text": "Hello" } ] }
            ] }
            """);
        _content.Write("scenes/help.json", """{ "objects": [ { "name": "Page", "tag": "Help" } ] }""");
    }

    public void Dispose()
    {
        _data.Dispose();
        _content.Dispose();
    }

    private AppRun Run(params string[] args) => AppRun.Of([.. args, "--data-dir", _data.Path, "--content", _content.Root]);

    [Fact]
    public void Version_prints_the_version_set_in_the_build_and_the_commit()
    {
        var run = AppRun.Of("--version");

        Assert.Equal(0, run.ExitCode);
        // The expected version is read from the build's own properties, so raising it there needs
        // no change here.
        string props = File.ReadAllText(Path.Combine(SourceTree(), "Directory.Build.props"));
        string version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // The commit is 12 lower-case hex digits or the word unknown. The version is escaped
        // because its dots would otherwise match any character; the doubled braces are needed
        // inside an interpolated string.
        Assert.Matches($"^rollway {System.Text.RegularExpressions.Regex.Escape(version)} \\(commit ([0-9a-f]{{12}}|unknown)\\)$", run.Out.Trim());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the one holding Rollway.slnx, and
    /// throws if it passes the root without finding it.
    /// </summary>
    private static string SourceTree()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Rollway.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no source tree above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Store_set_get_list_reset_print_json_and_write_the_store_and_log_of_the_data_folder()
    {
        // The five runs depend on their order: get and list read what set wrote, reset empties the
        // store, and the last get must then fail.
        var set = Run("store", "set", "HIGHSCORE", "int", "42");
        var get = Run("store", "get", "HIGHSCORE");
        var list = Run("store", "list");
        var reset = Run("store", "reset");
        var missing = Run("store", "get", "HIGHSCORE");

        Assert.True(set.ExitCode == 0, set.ToString());
        Assert.Equal(42, (int)JsonNode.Parse(get.Out)!["value"]!);
        Assert.Equal("HIGHSCORE", (string?)JsonNode.Parse(list.Out)![0]!["key"]);
        // One key was set, so reset reports one removed.
        Assert.Equal(1, (int)JsonNode.Parse(reset.Out)!["removed"]!);
        Assert.Equal(StoreCommand.Failure, missing.ExitCode);
        // A failed get still prints JSON on standard output, with an error member in place of the
        // value.
        Assert.NotNull(JsonNode.Parse(missing.Out)!["error"]);
        Assert.True(File.Exists(Path.Combine(_data.Path, SqliteGameStore.FileName)));
        Assert.True(File.Exists(Path.Combine(_data.Path, DataFolder.LogFileName)));
    }

    [Fact]
    public void Store_with_a_bad_type_exits_with_a_usage_error_in_json()
    {
        var run = Run("store", "set", "HIGHSCORE", "bool", "true");

        // The store command puts its usage errors on standard output as JSON, while simulate
        // writes them to standard error and leaves standard output empty.
        Assert.Equal(StoreCommand.UsageError, run.ExitCode);
        Assert.Contains("unknown type 'bool'", (string?)JsonNode.Parse(run.Out)!["error"], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_data_dir_the_store_lives_in_the_xdg_data_home()
    {
        // The test covers the Linux default only; elsewhere it returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variable belongs to the whole process, so the old value is put back even when an
        // assertion fails. If it was not set, saved is null and restoring it removes the variable.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _data.Path);
            // Run would add --data-dir and so bypass the default folder that is being tested.
            var run = AppRun.Of("store", "set", "Coins", "int", "3");

            Assert.True(run.ExitCode == 0, run.ToString());
            // The store is expected in a "rollway" folder below the data home, not directly in it.
            using var store = SqliteGameStore.Open(Path.Combine(_data.Path, "rollway", SqliteGameStore.FileName));
            Assert.Equal(3, store.GetInt("Coins"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void Simulate_runs_the_content_scene_and_reports_loads_store_ui_tags_and_player()
    {
        // Written by a separate run, so the 7 in the summary must have come from the store file in
        // the data folder.
        Run("store", "set", "HIGHSCORE", "int", "7");

        var run = Run("simulate", "--scene", "Moved", "--seconds", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        var summary = JsonNode.Parse(run.Out)!;
        Assert.Equal("Moved", (string?)summary["scenes"]![0]!["name"]);
        // The scene was asked for by name; the index shows that it was found as the second in the
        // build.
        Assert.Equal(1, (int)summary["scenes"]![0]!["index"]!);
        // With no --frame-rate given, one second is 60 frames.
        Assert.Equal(60, (int)summary["frames"]!);
        Assert.Equal(7, (int)summary["store"]!["HIGHSCORE"]!["value"]!);
        Assert.Equal("Hello", (string?)summary["ui"]![0]!["text"]);
        Assert.Equal(1, (int)summary["tags"]!["Player"]!);
        Assert.Equal("Lamp", (string?)summary["player"]!["material"]);
        // The scene file says 0, so 5 shows that the scene's "set" was applied.
        Assert.Equal(5, (double)summary["player"]!["position"]![0]!);
    }

    [Fact]
    public void Simulate_with_the_same_seed_prints_the_same_summary()
    {
        var first = Run("simulate", "--scene", "0", "--seconds", "0.5", "--seed", "11");
        // Both runs also share a data folder, so the first must leave nothing there that would
        // alter the summary of the second.
        var second = Run("simulate", "--scene", "0", "--seconds", "0.5", "--seed", "11");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(first.Out, second.Out);
    }

    /// <summary>Simulate arguments that cannot run, with the exit code and words of the error.</summary>
    public static TheoryData<string[], int, string> BadSimulations => new()
    {
        { ["simulate", "--scene", "9", "--seconds", "1"], 2, "no scene \"9\" in the build" },
        { ["simulate", "--scene", "Nowhere", "--seconds", "1"], 2, "no scene \"Nowhere\"" },
        { ["simulate", "--scene", "0", "--seconds", "-1"], 2, "--seconds must be" },
        { ["simulate", "--scene", "0", "--seconds", "1", "--input", "no-such-script.txt"], 2, "no-such-script.txt" },
        { ["simulate", "--scene", "0", "--seconds", "1", "--frame-rate", "5"], 2, "--frame-rate must be" },
        { ["simulate", "--scene", "0", "--seconds", "1", "--trace", "-1"], 2, "--trace must be" },
        { ["simulate", "--scene", "0", "--seconds", "1e9"], 2, "--seconds must be a number of seconds from 0 to 3600" },
        { ["simulate", "--scene", "0", "--seconds", "soon"], 2, "--seconds wants a number of seconds such as 2.5, got \"soon\"" },
        { ["simulate", "--scene", "0", "--seconds", "1", "--seed", "abc"], 2, "--seed wants a whole number" },
        { ["simulate", "--scene", "0", "--seconds", "1", "--seed", "99999999999"], 2, "--seed wants a whole number from -2147483648 to 2147483647" },
        { ["simulate", "--scene", "0", "--seconds", "1", "--frame-rate", "fast"], 2, "--frame-rate wants a whole number" },
        { ["simulate", "--scene", "0"], 2, "--seconds" },
        { ["simulate", "--seconds", "1", "--no-such-option"], 2, "--no-such-option" },
        { ["bench", "--seconds", "1e9"], 2, "--seconds must be a number of seconds from 0 to 3600" },
    };

    [Fact]
    public void Simulate_traces_the_ball_at_the_asked_interval_and_frame_rate()
    {
        var run = Run("simulate", "--scene", "0", "--seconds", "1", "--frame-rate", "50", "--trace", "0.5");

        Assert.Equal(0, run.ExitCode);
        var summary = JsonNode.Parse(run.Out)!;
        // One second at 50 frames a second gives 50 frames, not the 60 of a run without the
        // option.
        Assert.Equal(50, (int)summary["frames"]!);
        var trace = summary["trace"]!.AsArray();
        // Samples fall at 0 and 0.5 s. The end of the run at 1 s gets none, although it is a
        // multiple of the interval.
        Assert.Equal([0.0, 0.5], trace.Select(s => (double)s!["time"]!));
        Assert.Equal(0.5, (double)trace[0]!["position"]![1]!);
    }

    [Theory]
    [MemberData(nameof(BadSimulations))]
    public void Simulate_refuses_what_it_cannot_run_with_a_message(string[] args, int exitCode, string message)
    {
        // The folder options are added to each row, so the bad argument is the one thing that can
        // stop the run.
        var run = Run(args);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Error, StringComparison.Ordinal);
        // Finding "System." would mean that an exception's type name or stack trace had reached
        // the user in place of a message.
        Assert.DoesNotContain("System.", run.Error, StringComparison.Ordinal);
        Assert.Empty(run.Out);
    }

    [Fact]
    public void Simulate_of_a_scene_with_problems_says_so_and_prints_no_summary()
    {
        // Replaces the sound file from the constructor with one whose label has the unknown member
        // "Txt".
        _content.Write("scenes/help.json", """{ "objects": [ { "name": "Page", "components": [ { "type": "Label", "Txt": "x" } ] } ] }""");

        var run = Run("simulate", "--scene", "Help", "--seconds", "1");

        // Broken content exits with 1, whereas the arguments refused in the test above exit with
        // 2.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("scenes/help.json: object \"Page\", component Label, member Txt", run.Error, StringComparison.Ordinal);
        Assert.Contains("did not load", run.Error, StringComparison.Ordinal);
        Assert.Empty(run.Out);
    }

    [Fact]
    public void Check_passes_sound_content_and_lists_every_problem_of_broken_content()
    {
        // The sound content has to be checked first, because the next lines overwrite it in the
        // same folder.
        var good = Run("check");
        // "Lava" is not among the layers of the build list, which names only "Player" and
        // "Ground".
        _content.Write("scenes/help.json", """{ "objects": [ { "name": "Page", "layer": "Lava" } ] }""");
        _content.Write("build.json", """
            { "layers": { "8": "Player", "9": "Ground" },
              "scenes": [ { "scene": "scenes/start.json" }, { "scene": "scenes/level9.json", "name": "Level 9" } ],
              "named": [ { "scene": "scenes/help.json", "name": "Help" } ] }
            """);
        var bad = Run("check");

        Assert.True(good.ExitCode == 0, good.ToString());
        // Scenes are counted by entry, not by file: "Start" and "Moved" share one file and still
        // make three with "Help".
        Assert.Contains("ok: 3 scenes", good.Out, StringComparison.Ordinal);
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("build.json: scene \"Level 9\": file \"scenes/level9.json\" not found", bad.Out, StringComparison.Ordinal);
        Assert.Contains("scenes/help.json: object \"Page\", member layer: unknown layer \"Lava\"", bad.Out, StringComparison.Ordinal);
        // The missing scene file is one problem and the unknown layer the other, so the check must
        // go on after the first it meets.
        Assert.Contains("2 problems in the content", bad.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_commands()
    {
        var run = AppRun.Of("--help");

        Assert.Equal(0, run.ExitCode);
        // The words may stand anywhere in the output; neither their order nor their descriptions
        // are checked.
        foreach (string command in new[] { "simulate", "check", "store", "bench", "--data-dir", "--seed" })
        {
            Assert.Contains(command, run.Out, StringComparison.Ordinal);
        }
    }
}
