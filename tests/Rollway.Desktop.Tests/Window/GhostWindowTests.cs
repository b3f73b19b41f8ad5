using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Rollway.Desktop.Tests.Window;

/// <summary>The real game in its own process: the ghost of the best run of level 1, seen ahead of the ball, and switched off.</summary>
public sealed class GhostWindowTests : IDisposable
{
    private readonly ShotFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_ghost_of_the_best_run_rolls_ahead_of_a_slower_ball_and_the_option_hides_it()
    {
        string data = _folder.File("data");
        Directory.CreateDirectory(data);
        string fast = Script("fast.input", "0 hold Up\n");
        string slow = Script("slow.input", "0 hold Up\n1.2 release Up\n1.6 hold Up\n");
        Run("simulate", "--scene", "1", "--seconds", "20", "--input", fast, "--data-dir", data);

        string on = _folder.File("ghost-on.png");
        Run("--scene", "1", "--data-dir", data, "--size", "640x360", "--input", slow, "--screenshot", on, "--seconds", "2.2");
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, "rollway.db")};Pooling=False"))
        {
            connection.Open();
            using var set = connection.CreateCommand();
            set.CommandText = "INSERT INTO player_options (key, value) VALUES ('ghost', 'off')";
            set.ExecuteNonQuery();
        }

        string off = _folder.File("ghost-off.png");
        Run("--scene", "1", "--data-dir", data, "--size", "640x360", "--input", slow, "--screenshot", off, "--seconds", "2.2");

        // The ball stands in the lower middle; the ghost, a second's roll ahead, above it on the road.
        int ahead = Differing(on, off, 280, 150, 80, 70);
        int ball = Differing(on, off, 290, 225, 60, 30);
        int sky = Differing(on, off, 0, 0, 640, 60);
        Assert.True(ahead > 200, $"no ghost ahead of the ball ({ahead} pixels differ)");
        Assert.True(ball < 40, $"the ball itself differs ({ball} pixels)");
        Assert.True(sky < 40, $"the sky differs ({sky} pixels)");
    }

    private static int Differing(string a, string b, int x, int y, int w, int h)
    {
        var first = Raylib.LoadImage(a);
        var second = Raylib.LoadImage(b);
        try
        {
            int count = 0;
            for (int j = y; j < y + h; j++)
            {
                for (int i = x; i < x + w; i++)
                {
                    var p = Raylib.GetImageColor(first, i, j);
                    var q = Raylib.GetImageColor(second, i, j);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24)
                    {
                        count++;
                    }
                }
            }

            return count;
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    }

    private string Script(string name, string text)
    {
        string path = _folder.File(name);
        File.WriteAllText(path, text);
        return path;
    }

    private static void Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollway.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("rollway did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"rollway {string.Join(' ', args)}: exit {process.ExitCode}: {error.GetAwaiter().GetResult()}");
        _ = output.GetAwaiter().GetResult();
    }
}
