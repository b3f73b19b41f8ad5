using System.Diagnostics;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.App;

/// <summary><c>rollway simulate</c> as its own process, to see where it writes when no data folder is given.</summary>
public sealed class SimulateSaveTests
{
    [Fact]
    public async Task Simulate_without_a_data_folder_leaves_the_players_own_save_alone()
    {
        using var home = new TempFolder();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollway.dll"));
        // Off the side of the opening level: the game over saves the high score and the progress.
        string script = home.File("off-the-side.input");
        File.WriteAllText(script, "0 hold Up\n0.5 hold Left\n");
        foreach (string arg in new[] { "simulate", "--scene", "1", "--seconds", "8", "--input", script })
        {
            start.ArgumentList.Add(arg);
        }

        // The player's data folder, as the game would find it on this machine.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home.Path, "data");
        start.Environment["HOME"] = home.Path;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("rollway did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, await errors);
        Assert.Contains("\"levelsComplete\"", await output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(home.Path, "data", "rollway")), "simulate wrote into the player's data folder");
        Assert.Empty(Directory.GetFileSystemEntries(home.Path, "rollway.*", SearchOption.AllDirectories));
    }
}
