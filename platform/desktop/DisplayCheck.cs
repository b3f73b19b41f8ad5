using System.Runtime.InteropServices;

namespace Rollway.Platform.Desktop;

/// <summary>
/// Raylib's window creation ends the process when there is no display, or when DISPLAY names one that
/// does not answer, so look before asking for a window.
/// </summary>
public static unsafe class DisplayCheck
{
    // An X server that is not started with -noreset (Xvfb's default) resets when its last client leaves and
    // drops every connection that arrives meanwhile; the reset is over in well under a second.
    private static readonly int[] RetryMilliseconds = [100, 200, 300, 400];

    /// <summary>Why no window can open here, or null when the display answers.</summary>
    public static string? Problem()
    {
        using var connection = Connect(out string? problem);
        return problem;
    }

    /// <summary>
    /// Connects to the display and keeps the connection until disposed: while it is open the server has a
    /// client, so it cannot reset under the window that opens next. Null where there is nothing to hold
    /// (not X11), and when <paramref name="problem"/> says why no window can open.
    /// </summary>
    internal static DisplayConnection? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // GLFW in the Raylib build we ship talks to X11 (Xwayland included).
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display available (DISPLAY is not set); run under X11 or Xvfb, or use 'rollway simulate' to run without a window";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "no display available (the X11 library libX11.so.6 is not installed)";
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }

        var xOpen = (delegate* unmanaged<byte*, nint>)open;
        nint connection = xOpen(null);
        for (int i = 0; connection == 0 && i < RetryMilliseconds.Length; i++)
        {
            // Once, before the window opens: real time is what the server's reset takes.
#pragma warning disable RS0030
            Thread.Sleep(RetryMilliseconds[i]);
#pragma warning restore RS0030
            connection = xOpen(null);
        }

        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            problem = $"no display available (cannot open display \"{display}\")";
            return null;
        }

        return new DisplayConnection(x11, connection, (delegate* unmanaged<nint, int>)close);
    }
}
