using System.Runtime.InteropServices;

namespace Rollway.Platform.Desktop;

/// <summary>
/// Raylib's window creation ends the process when there is no display, or when DISPLAY names one that
/// does not answer, so look before asking for a window.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Why no window can open here, or null when the display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // GLFW in the Raylib build we ship talks to X11 (Xwayland included).
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display available (DISPLAY is not set); run under X11 or Xvfb, or use 'rollway simulate' to run without a window";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "no display available (the X11 library libX11.so.6 is not installed)";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }

            var connection = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (connection == 0)
            {
                return $"no display available (cannot open display \"{display}\")";
            }

            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
