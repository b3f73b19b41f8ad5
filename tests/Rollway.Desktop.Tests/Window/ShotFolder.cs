namespace Rollway.Desktop.Tests.Window;

/// <summary>A temporary folder for screenshots; ROLLWAY_KEEP_SCREENSHOTS=1 keeps it for a look afterwards.</summary>
public sealed class ShotFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("rollway-window-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("ROLLWAY_KEEP_SCREENSHOTS") != "1")
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
