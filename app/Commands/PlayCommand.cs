namespace Rollway.App.Commands;

/// <summary>No command: the game in its window.</summary>
internal static class PlayCommand
{
    public static int Run(LaunchOptions options, string? scene, string? size, bool fullscreen, bool vsync, string? screenshot, double? seconds)
    {
        _ = (options, scene, size, fullscreen, vsync, screenshot, seconds);
        Console.Error.WriteLine("rollway: the window is not available in this build");
        return 1;
    }
}
