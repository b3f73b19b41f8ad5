namespace Rollway.App;

/// <summary>
/// Tools never touch the player's own save: without --data-dir they run on a scratch folder that is deleted
/// afterwards.
/// </summary>
internal static class ScratchData
{
    public static int Run(LaunchOptions options, string tool, Func<LaunchOptions, int> run)
    {
        if (options.DataDir is not null)
        {
            return run(options);
        }

        string scratch = Path.Combine(Path.GetTempPath(), $"rollway-{tool}-" + Guid.NewGuid().ToString("N"));
        try
        {
            return run(options with { DataDir = scratch });
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system to clear with the rest of the temp folder.
            }
        }
    }
}
