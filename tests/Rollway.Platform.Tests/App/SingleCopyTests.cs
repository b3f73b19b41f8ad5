using System.Text.Json.Nodes;
using Rollway.Platform.Storage;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.App;

/// <summary>
/// Two copies of the game on one save would each write back what they read at scene start over the other's
/// progress; the second one is stopped instead, and the store tool does not change a save under a running game.
/// </summary>
public sealed class SingleCopyTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_stopped_with_a_message()
    {
        var log = _data.File(DataFolder.LogFileName);
        using var first = HelperProcess.Game("simulate", "--seconds", "3600", "--data-dir", _data.Path);
        try
        {
            // The log opens once the folder is held.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && new FileInfo(log).Length > 0, TimeSpan.FromSeconds(60)), "the first copy did not start");

            var second = Finish(HelperProcess.Game("simulate", "--seconds", "0", "--data-dir", _data.Path));
            var set = Finish(HelperProcess.Game("store", "set", "HIGHSCORE", "int", "5", "--data-dir", _data.Path));
            var list = Finish(HelperProcess.Game("store", "list", "--data-dir", _data.Path));

            Assert.Equal(1, second.ExitCode);
            Assert.Contains("another copy of Rollway is running with the data folder", second.Error, StringComparison.Ordinal);
            Assert.Empty(second.Out);
            Assert.Equal(StoreCommand.Failure, set.ExitCode);
            Assert.Contains("the game is running", (string?)JsonNode.Parse(set.Out)!["error"], StringComparison.Ordinal);
            Assert.Equal(0, list.ExitCode);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }

        // The lock dies with its holder, however it ends.
        var after = Finish(HelperProcess.Game("simulate", "--seconds", "0", "--data-dir", _data.Path));
        Assert.True(after.ExitCode == 0, after.Error);
    }

    private static (int ExitCode, string Out, string Error) Finish(System.Diagnostics.Process process)
    {
        using (process)
        {
            return HelperProcess.Finish(process);
        }
    }
}
