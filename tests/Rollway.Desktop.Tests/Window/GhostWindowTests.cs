using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// The real game in its own process: the ghost of the best run of level 1, seen ahead of the ball, and switched off;
/// a replay to its end; a screenshot's time on a machine whose driver has compiled nothing yet.
/// </summary>
// With the other window tests, not beside them: its game windows share the one display.
[Collection(WindowCollection.Name)]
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

        // Another window on the display taking focus would pause one run and not the other.
        Run("options", "set", "access.pauseOnFocusLoss", "off", "--data-dir", data);

        string on = _folder.File("ghost-on.png");
        Run("--scene", "1", "--seed", "0", "--data-dir", data, "--size", "640x360", "--input", slow, "--screenshot", on, "--seconds", "2.2");
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(data, "rollway.db")};Pooling=False"))
        {
            connection.Open();
            using var set = connection.CreateCommand();
            set.CommandText = "INSERT INTO player_options (key, value) VALUES ('ghost', 'off')";
            set.ExecuteNonQuery();
        }

        string off = _folder.File("ghost-off.png");
        Run("--scene", "1", "--seed", "0", "--data-dir", data, "--size", "640x360", "--input", slow, "--screenshot", off, "--seconds", "2.2");

        // Both runs on one seed, so that only the ghost tells them apart. The ball stands in the lower middle; the ghost, a second's roll ahead, above it on the road.
        int ahead = Differing(on, off, 280, 150, 80, 70);
        int ball = Differing(on, off, 290, 225, 60, 30);
        int sky = Differing(on, off, 0, 0, 640, 60);
        Assert.True(ahead > 200, $"no ghost ahead of the ball ({ahead} pixels differ)");
        Assert.True(ball < 40, $"the ball itself differs ({ball} pixels)");
        Assert.True(sky < 40, $"the sky differs ({sky} pixels)");
    }

    [WindowFact]
    public void A_replay_in_the_window_plays_to_the_level_complete_panel_and_a_changed_one_is_refused()
    {
        string data = _folder.File("replay-data");
        Directory.CreateDirectory(data);
        Run("simulate", "--scene", "1", "--seconds", "20", "--input", Script("up.input", "0 hold Up\n"), "--data-dir", data);
        string best = Path.Combine(data, "replays", "best", "level-1.replay");

        // The finish comes 17.3 s in and the panel a second later: the frame after shows it, over the road.
        string shot = _folder.File("replay-panel.png");
        Run("replay", best, "--size", "640x360", "--screenshot", shot, "--seconds", "19.5");
        var image = Raylib.LoadImage(shot);
        try
        {
            var middle = Raylib.GetImageColor(image, 320, 270);
            Assert.True(middle.G > middle.R && middle.G > middle.B && middle.G < 90, $"no level-complete panel in the middle: {middle.R},{middle.G},{middle.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        string changed = _folder.File("changed.replay");
        File.WriteAllText(changed, File.ReadAllText(best).Replace("0 + Up", "0 + Down", StringComparison.Ordinal));
        var (code, error) = RunFailing("replay", changed, "--size", "640x360", "--screenshot", _folder.File("never.png"), "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("changed or damaged", error, StringComparison.Ordinal);
        Assert.False(File.Exists(_folder.File("never.png")));
    }

    [WindowFact]
    public void A_screenshot_a_second_in_shows_the_level_even_when_the_first_frame_waited_for_the_driver()
    {
        // An empty shader cache: the driver compiles everything again, and the first frame comes seconds after
        // the last. That wait is no second of play: the scene still fades in from black at its first frame.
        string cache = _folder.File("empty-shader-cache");
        string data = _folder.File("first-data");
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(data);
        string shot = _folder.File("a-second-in.png");
        var (code, error) = RunFailing(new Dictionary<string, string> { ["MESA_SHADER_CACHE_DIR"] = cache },
            "--scene", "1", "--seed", "0", "--data-dir", data, "--size", "640x360", "--screenshot", shot, "--seconds", "1");
        Assert.True(code == 0, $"exit {code}: {error}");

        var image = Raylib.LoadImage(shot);
        try
        {
            // The sky above the road.
            var sky = Raylib.GetImageColor(image, 320, 20);
            Assert.True(sky.B > 120 && sky.B > sky.R, $"no sky a second in: {sky.R},{sky.G},{sky.B}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
        var (code, error) = RunFailing(args);
        Assert.True(code == 0, $"rollway {string.Join(' ', args)}: exit {code}: {error}");
    }

    private static (int Code, string Error) RunFailing(params string[] args) => RunFailing(new Dictionary<string, string>(), args);

    private static (int Code, string Error) RunFailing(Dictionary<string, string> environment, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollway.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("rollway did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        _ = output.GetAwaiter().GetResult();
        return (process.ExitCode, error.GetAwaiter().GetResult());
    }
}
