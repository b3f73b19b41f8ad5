/*
 * Pins how DataFolder.Resolve picks the folder from a command line value and an environment
 * lookup, and how TryCreate reports failure. The lookup is passed in as a function, so the tests
 * feed it made-up variables and leave the process environment alone.
 */
using Rollway.Platform.Storage;

namespace Rollway.Platform.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>--data-dir, XDG_DATA_HOME and HOME, and the folder the game must use on Linux.</summary>
    public static TheoryData<string?, string?, string, string> LinuxCases => new()
    {
        { null, "/xdg/data", "/home/ann", "/xdg/data/rollway" },
        { null, null, "/home/ann", "/home/ann/.local/share/rollway" },
        { null, "", "/home/ann", "/home/ann/.local/share/rollway" },
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        { null, "relative/data", "/home/ann", "/home/ann/.local/share/rollway" },
        { "/games/save", "/xdg/data", "/home/ann", "/games/save" },
    };

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void An_empty_data_dir_is_refused_never_taken_for_the_players_own_folder(string dataDir)
    {
        // The lookup offers a usable folder, so falling back to it would return /xdg/data and fail
        // the test. Only null means that no folder was given.
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve(dataDir, _ => "/xdg/data"));
    }

    [Theory]
    [MemberData(nameof(LinuxCases))]
    public void The_data_folder_follows_the_command_line_then_the_xdg_data_home_then_home(string? dataDir, string? xdg, string home, string expected)
    {
        // The expected paths follow the Linux rules, so other systems have nothing to compare.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // A name missing from the dictionary gives null, just as a variable stored as null does.
        var folder = DataFolder.Resolve(dataDir, name => env.GetValueOrDefault(name));

        Assert.Equal(expected, folder.Path);
        Assert.Equal(Path.Combine(expected, "rollway.db"), folder.StoreFile);
        Assert.Equal(Path.Combine(expected, "rollway.log"), folder.LogFile);
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_working_folder()
    {
        var folder = DataFolder.Resolve("save-here", _ => null);

        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "save-here"), folder.Path);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_the_reason_instead_of_throwing()
    {
        using var temp = new TempFolder();
        // A plain file cannot hold a subfolder, so creation fails even for root, which a
        // permission-based setup would not ensure.
        File.WriteAllText(temp.File("plain"), "");

        bool made = new DataFolder(Path.Combine(temp.File("plain"), "rollway")).TryCreate(out string? error);

        Assert.False(made);
        Assert.Contains("cannot make the data folder", error, StringComparison.Ordinal);
    }
}
