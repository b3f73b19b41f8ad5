namespace Rollway.Platform.Desktop;

/// <summary>No window could be opened: no display, or the display refused an OpenGL 3.3 window.</summary>
public sealed class DesktopUnavailableException(string message) : Exception(message);
