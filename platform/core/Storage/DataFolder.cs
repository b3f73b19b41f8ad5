namespace Rollway.Platform.Storage;

/// <summary>
/// Where the game keeps its store and log: <c>$XDG_DATA_HOME/rollway</c> (else <c>~/.local/share/rollway</c>)
/// on Linux, <c>~/Library/Application Support/Rollway</c> on macOS, the roaming application-data folder on
/// Windows; a folder given on the command line wins.
/// </summary>
public sealed class DataFolder
{
    public const string LogFileName = "rollway.log";

    public DataFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, SqliteGameStore.FileName);

    public string LogFile => System.IO.Path.Combine(Path, LogFileName);

    /// <summary>
    /// The folder to use: <paramref name="overridePath"/> when given (relative to the working folder), else the
    /// platform's. <paramref name="environment"/> reads environment variables (tests pass their own).
    /// </summary>
    /// <exception cref="ArgumentException">An empty or blank <paramref name="overridePath"/>: it must never mean the player's own folder.</exception>
    public static DataFolder Resolve(string? overridePath = null, Func<string, string?>? environment = null)
    {
        if (overridePath is not null)
        {
            if (string.IsNullOrWhiteSpace(overridePath))
            {
                throw new ArgumentException("an empty data folder path was given", nameof(overridePath));
            }

            return new DataFolder(overridePath);
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            return new DataFolder(System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Rollway"));
        }

        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return new DataFolder(System.IO.Path.Combine(home, "Library", "Application Support", "Rollway"));
        }

        // XDG says a relative value is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
        return new DataFolder(System.IO.Path.Combine(root, "rollway"));
    }

    /// <summary>Makes the folder if it is missing; false with the reason when it cannot be made.</summary>
    public bool TryCreate(out string? error)
    {
        try
        {
            Directory.CreateDirectory(Path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot make the data folder {Path}: {e.Message}";
            return false;
        }
    }
}
