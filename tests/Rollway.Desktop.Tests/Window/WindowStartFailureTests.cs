/*
 * Runs the built game as a child process against an Xvfb without GLX and checks its exit code and
 * error output. A separate process is needed because the failure ends the whole program. The
 * display server and the data folder belong to the test, which removes both in the finally block.
 */
using System.Diagnostics;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// A display that answers but gives no OpenGL window: Raylib would carry on into null OpenGL calls and the
/// process would die of a segmentation fault without a word.
/// </summary>
public sealed class WindowStartFailureTests
{
    [XvfbFact]
    public void A_display_without_OpenGL_ends_the_game_with_one_line_saying_why()
    {
        // "-extension GLX" turns that extension off in this server only; the display the other
        // window tests use is left alone.
        var (server, number) = TestDisplay.StartXvfb("-extension", "GLX") ?? throw new InvalidOperationException("Xvfb did not start");
        var data = Directory.CreateTempSubdirectory("rollway-window-start-");
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rollway.dll"));
            foreach (string a in new[] { "--scene", "1", "--seconds", "1", "--data-dir", data.FullName })
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["DISPLAY"] = $":{number}";
            // With this set, the child could pick a Wayland session over the X display under test.
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var process = Process.Start(start)!;
            // Read in the background while stderr is drained below; otherwise a full stdout pipe
            // could block the child and neither side would go on.
            var stdout = process.StandardOutput.ReadToEndAsync();
            string stderr = process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(60_000));
            _ = stdout.GetAwaiter().GetResult();

            // The program's own exit code: a death by segmentation fault would show as 128 + 11 =
            // 139.
            Assert.Equal(3, process.ExitCode);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one line that is not empty, so a stack trace or extra log output on stderr
            // fails the test.
            Assert.Single(lines);
            Assert.Contains("the window did not open", lines[0]);
            Assert.Contains("GLX", lines[0]);
        }
        finally
        {
            server.Kill();
            server.WaitForExit(5000);
            data.Delete(recursive: true);
        }
    }
}
