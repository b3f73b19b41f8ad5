namespace Rollway.App;

/// <summary>The command line of the game; sub-commands are added as the engine grows.</summary>
internal static class CommandLine
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
