/*
 * Hands the arguments to CommandLine.Run and returns its result as exit code.
 */
namespace Rollway.App;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Run(args);
}
