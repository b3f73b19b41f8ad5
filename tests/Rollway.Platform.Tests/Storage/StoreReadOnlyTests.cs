/*
 * Makes a save with HIGHSCORE 41, takes permissions away from the file or its folder, and runs the
 * real game on it as an ordinary user. PrepareSave sets the stage and Run starts one child process
 * per command. The tests judge exit codes, output and the files left behind. Where PrepareSave
 * returns false, a test ends early and passes without checking anything.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Tests.Storage;

/// <summary>
/// A save the player cannot write is read, played on and left untouched. Run as an ordinary user in a
/// process of its own, since root writes any file whatever its mode.
/// </summary>
public sealed class StoreReadOnlyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Unix file modes are not supported on Windows, where setting one throws.
        if (OperatingSystem.IsWindows())
        {
            _folder.Dispose();
            return;
        }

        // The owner needs write and enter rights back on the folder, or its files could not be
        // deleted.
        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _folder.Dispose();
    }

    private string StorePath => _folder.File(SqliteGameStore.FileName);

    public static TheoryData<string> ReadOnlyPlaces => ["read-only file", "read-only folder"];

    [Theory]
    [MemberData(nameof(ReadOnlyPlaces))]
    public void ReadOnlySave_IsListedPlayedAndLeftAsItIs(string place)
    {
        if (!PrepareSave(place))
        {
            return;
        }

        var before = File.ReadAllBytes(StorePath);

        var list = Run("store", "list");
        var set = Run("store", "set", "HIGHSCORE", "int", "1");
        var play = Run("simulate", "--seconds", "0.1");

        Assert.Equal(0, list.ExitCode);
        // Parsing and printing the JSON again drops differences in white space, so only the
        // content is compared.
        Assert.Equal("""[{"key":"HIGHSCORE","type":"int","value":41}]""", JsonNode.Parse(list.Out)!.ToJsonString());
        Assert.Equal(StoreCommand.Failure, set.ExitCode);
        Assert.Contains("read-only", (string?)JsonNode.Parse(set.Out)!["error"], StringComparison.Ordinal);
        Assert.True(play.ExitCode == 0, play.Error);
        // Playing on is allowed, but the player must be warned, and just once per run.
        Assert.Single(play.Error.Split('\n'), l => l.Contains("progress will not be saved", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void UnreadableSave_IsReportedNotMovedAside()
    {
        if (!PrepareSave("unreadable file"))
        {
            return;
        }

        var list = Run("store", "list");

        Assert.Equal(StoreCommand.Failure, list.ExitCode);
        Assert.Contains("cannot be read", (string?)JsonNode.Parse(list.Out)!["error"], StringComparison.Ordinal);
        Assert.True(File.Exists(StorePath));
        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    /// <summary>A save holding HIGHSCORE 41, then made read-only; false where no ordinary user can be had.</summary>
    private bool PrepareSave(string place)
    {
        // Root ignores file modes, so a root run needs setpriv to step down to an ordinary user.
        if (!OperatingSystem.IsLinux() || (HelperProcess.IsRoot && !File.Exists("/usr/bin/setpriv")))
        {
            return false;
        }

        // The save must be written and closed while the modes still allow it.
        using (var store = SqliteGameStore.Open(StorePath))
        {
            store.SetInt("HIGHSCORE", 41);
        }

        // The bits are read, write and execute for owner, group and others, so 0b101_101_101 lets
        // everyone list and enter the folder but not add files.
        const UnixFileMode All = (UnixFileMode)0b111_111_111;
        const UnixFileMode ReadAndEnter = (UnixFileMode)0b101_101_101;
        const UnixFileMode ReadOnly = (UnixFileMode)0b100_100_100;
        // Only one thing is closed at a time: for "read-only folder" the file itself stays
        // writable by all, and for the file cases the folder does.
        File.SetUnixFileMode(StorePath, place switch { "read-only file" => ReadOnly, "unreadable file" => UnixFileMode.None, _ => (UnixFileMode)0b110_110_110 });
        File.SetUnixFileMode(_folder.Path, place == "read-only folder" ? ReadAndEnter : All);
        return true;
    }

    private (int ExitCode, string Out, string Error) Run(params string[] args)
    {
        using var game = HelperProcess.GameAsOrdinaryUser([.. args, "--data-dir", _folder.Path])!;
        return HelperProcess.Finish(game);
    }
}
