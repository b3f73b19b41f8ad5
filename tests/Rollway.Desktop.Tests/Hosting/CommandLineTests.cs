/*
 * Checks how the desktop program reads its options and how it fails when it cannot start. Size
 * parsing is called directly. The failures are seen from outside: the built program runs in a
 * child process with a controlled display environment, and its exit code and both output streams
 * are compared.
 */
using System.Diagnostics;
using Rollway.Platform.Desktop;

namespace Rollway.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// The form alone is not enough: 160x120 passes while 100x100 and 99999x720 are refused. The
    /// zeros in refused rows are not compared.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("1600X900", true, 1600, 900)]
    [InlineData("160x120", true, 160, 120)]
    [InlineData("100x100", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("1280x", false, 0, 0)]
    [InlineData("-1280x720", false, 0, 0)]
    [InlineData("1280x720x3", false, 0, 0)]
    [InlineData("wide", false, 0, 0)]
    [InlineData("99999x720", false, 0, 0)]
    public void Window_sizes_are_read_as_width_x_height(string text, bool ok, int width, int height)
    {
        Assert.Equal(ok, DesktopOptions.TryParseSize(text, out int w, out int h));
        if (ok)
        {
            Assert.Equal((width, height), (w, h));
        }
    }

    /// <summary>
    /// Exit code 2 goes with bad options and 3 with a missing display. The rows expecting 2 have no
    /// display either, so options must be judged first.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0], 3, "no display available (DISPLAY is not set)")]
    [InlineData(":7999", new string[0], 3, "cannot open display \":7999\"")]
    [InlineData(null, new[] { "--size", "big" }, 2, "--size wants WIDTHxHEIGHT")]
    [InlineData(null, new[] { "bench", "--window", "--scene", "1" }, 3, "no display available (DISPLAY is not set)")]
    [InlineData(null, new[] { "--screenshot", "shot.png", "--seconds", "-1" }, 2, "--seconds must be")]
    public void Without_a_display_or_with_bad_options_the_game_says_so_in_one_line_and_fails(string? display, string[] args, int code, string message)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollway.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The child inherits this process's environment, so on a desktop machine it would
        // otherwise find a real display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            // A display number nothing listens on.
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        // Read before waiting, since a child blocked on a full pipe would never exit.
        string stdout = process.StandardOutput.ReadToEnd();
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        Assert.Equal(code, process.ExitCode);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
        Assert.Equal("", stdout);
    }
}
