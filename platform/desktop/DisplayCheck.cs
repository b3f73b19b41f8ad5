namespace Rollway.Platform.Desktop;

/// <summary>Raylib's window creation ends the process when there is no display, so look before asking for one.</summary>
public static class DisplayCheck
{
    /// <summary>Why no window can open here, or null when a display is set.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        // GLFW in the Raylib build we ship talks to X11 (Xwayland included).
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrWhiteSpace(display)
            ? "no display available (DISPLAY is not set); run under X11 or Xvfb, or use 'rollway simulate' to run without a window"
            : null;
    }
}
