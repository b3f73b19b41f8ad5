using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests use: the one set in DISPLAY, or an Xvfb of our own on a free display
/// number, killed when the tests end. Neither there: the window tests are skipped, except on CI.
/// </summary>
internal static partial class TestDisplay
{
    private static readonly Lazy<string?> Unavailable = new(Prepare);
    private static Process? _xvfb;

    /// <summary>Null when a display is ready; otherwise why the window tests cannot run.</summary>
    public static string? SkipReason => Unavailable.Value;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static void Stop()
    {
        if (_xvfb is { HasExited: false } p)
        {
            p.Kill();
            p.WaitForExit(5000);
        }

        _xvfb = null;
    }

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "window tests run on Linux with X11 or Xvfb";
        }

        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        if (Xvfb is null)
        {
            return "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)";
        }

        if (StartXvfb() is not { } server)
        {
            return "Xvfb did not start";
        }

        var (process, number) = server;
        _xvfb = process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        string display = $":{number}";

        // GLFW reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = SetEnv("DISPLAY", display, 1);
        return null;
    }

    /// <summary>The Xvfb found on the PATH, or null.</summary>
    public static string? Xvfb => FindOnPath("Xvfb");

    /// <summary>
    /// Starts an Xvfb of its own on a free display number, with <paramref name="extra"/> arguments; the caller
    /// kills it. Null when there is no Xvfb or it did not start.
    /// </summary>
    public static (Process Server, int Number)? StartXvfb(params string[] extra)
    {
        if (Xvfb is not { } xvfb)
        {
            return null;
        }

        // -displayfd picks a free display number and writes it once the server accepts connections. -noreset:
        // otherwise the server resets whenever its last client leaves and drops the connections that arrive
        // meanwhile, the window's among them.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }.Concat(extra))
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? line = process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int number))
        {
            process.Kill();
            return null;
        }

        return (process, number);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
