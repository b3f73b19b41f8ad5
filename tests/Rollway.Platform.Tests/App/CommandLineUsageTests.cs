/*
 * Runs the game's command line with malformed arguments and oversized input scripts, and checks
 * the exit code and the words of each refusal. The store and simulate commands go through
 * AppRun.Of, while the window size case starts a helper process. Store errors are read as JSON
 * from the output, the others as plain text from the error stream. Each test instance owns one
 * scratch folder, which Dispose removes.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Scripting;
using Rollway.Platform.Storage;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.App;

/// <summary>Bad command lines are usage errors in our own words, and none of them reaches the player's own save.</summary>
[Collection(Rollway.Platform.Tests.App.InProcessGameCollection.Name)]
public sealed class CommandLineUsageTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>With the player's data folder pointed at a scratch one: whatever a bad --data-dir does shows there.</summary>
    private AppRun RunWithHome(params string[] args)
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The variable belongs to the whole process, so a parallel run would see it too; the
            // "home" folder is only named here, not created.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _data.File("home"));
            return AppRun.Of(args);
        }
        finally
        {
            // Runs even when the command throws. A null saved value removes the variable again,
            // which restores a machine where it was unset.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>
    /// The first two rows are blank and go through as they stand. The last two are relative names
    /// that the test resolves inside its scratch folder: an ordinary file, and a path beneath that
    /// file, so neither can serve as a folder.
    /// </summary>
    public static TheoryData<string> BadDataDirs => ["", "   ", "a-file", "a-file/under"];

    [Theory]
    [MemberData(nameof(BadDataDirs))]
    public void A_bad_data_dir_is_a_usage_error_and_never_the_players_own_folder(string dataDir)
    {
        File.WriteAllText(_data.File("a-file"), "x");
        // These rows are static and cannot know the scratch folder, so "a-file/under" becomes a
        // path inside it here.
        string given = dataDir.StartsWith("a-file", StringComparison.Ordinal) ? _data.File(dataDir) : dataDir;

        var store = RunWithHome("store", "set", "HIGHSCORE", "int", "5", "--data-dir", given);
        var simulate = RunWithHome("simulate", "--seconds", "0", "--data-dir", given);

        Assert.Equal(StoreCommand.UsageError, store.ExitCode);
        Assert.Contains("--data-dir", (string?)JsonNode.Parse(store.Out)!["error"], StringComparison.Ordinal);
        Assert.Equal(2, simulate.ExitCode);
        Assert.Contains("--data-dir", simulate.Error, StringComparison.Ordinal);
        // Nothing in the test creates "home", so its existence would mean that a command fell back
        // to XDG_DATA_HOME.
        Assert.False(Directory.Exists(_data.File("home")), "the player's data folder was used");
        Assert.Equal("x", File.ReadAllText(_data.File("a-file")));
    }

    public static TheoryData<string[]> BadStoreCommands => new()
    {
        { ["store"] },
        { ["store", "frob"] },
        { ["store", "get"] },
        { ["store", "set", "HIGHSCORE", "int"] },
        { ["store", "list", "extra"] },
        { ["store", "list", "--seed", "x"] },
    };

    [Theory]
    [MemberData(nameof(BadStoreCommands))]
    public void A_store_usage_error_is_printed_as_json_with_exit_code_2(string[] args)
    {
        var run = AppRun.Of([.. args, "--data-dir", _data.Path]);

        Assert.Equal(StoreCommand.UsageError, run.ExitCode);
        var error = (string?)JsonNode.Parse(run.Out)!["error"];
        Assert.Contains(StoreCommand.Usage, error, StringComparison.Ordinal);
        // A .NET exception type name in the text would mean a raw exception had reached the user.
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Size_out_of_range_says_the_range()
    {
        using var game = HelperProcess.Game("--size", "10x10", "--data-dir", _data.Path);
        var (code, _, error) = HelperProcess.Finish(game);

        Assert.Equal(2, code);
        Assert.Contains("width 160 to 16384 and height 120 to 16384", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_script_over_the_limit_is_refused_before_it_is_read()
    {
        // Sparse: five gigabytes on paper, nothing on the disk.
        var path = _data.File("huge.txt");
        using (var file = new FileStream(path, FileMode.Create))
        {
            // The L matters: 5L << 30 is 5,368,709,120, while the same shift on an int would lose
            // the top bit and give 1,073,741,824.
            file.SetLength(5L << 30);
        }

        var run = AppRun.Of("simulate", "--seconds", "1", "--input", path, "--data-dir", _data.Path);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"an input script is at most {InputScript.MaxBytes} bytes", run.Error, StringComparison.Ordinal);
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains("16 MiB", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_script_from_a_stream_without_end_is_refused_at_the_limit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The device never ends, so only a count kept while reading can stop the load; 16777216 is
        // 16 × 1024 × 1024.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Load("/dev/zero"));
        Assert.Contains("over 16777216 bytes", ex.Message, StringComparison.Ordinal);
    }
}
