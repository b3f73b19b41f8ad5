using System.Diagnostics;

namespace Rollway.Platform.Tests.Storage;

/// <summary>Starts the store's helper process (tests/Rollway.StoreWriter) or the game itself as a second process.</summary>
internal static class HelperProcess
{
    public static Process StoreWriter(params string[] args) => Start("Rollway.StoreWriter.dll", args, asOrdinaryUser: false);

    /// <summary>The game's own command line, in a process of its own.</summary>
    public static Process Game(params string[] args) => Start("rollway.dll", args, asOrdinaryUser: false);

    /// <summary>
    /// The game run by an ordinary user: root reads and writes any file whatever its mode, so a test of
    /// a read-only file needs a process that permissions bind. Null where that cannot be arranged.
    /// </summary>
    public static Process? GameAsOrdinaryUser(params string[] args) =>
        OperatingSystem.IsLinux() && (!IsRoot || File.Exists(SetPriv)) ? Start("rollway.dll", args, asOrdinaryUser: IsRoot) : null;

    public static bool IsRoot => !OperatingSystem.IsWindows() && Environment.UserName.Equals("root", StringComparison.Ordinal);

    private const string SetPriv = "/usr/bin/setpriv";

    public static (int ExitCode, string Out, string Error) Finish(Process process)
    {
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    private static Process Start(string dll, string[] args, bool asOrdinaryUser)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(asOrdinaryUser ? SetPriv : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (asOrdinaryUser)
        {
            // nobody: no home of its own, so the runtime gets a scratch one.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet })
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["HOME"] = Path.GetTempPath();
            start.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{dll} did not start");
    }
}
