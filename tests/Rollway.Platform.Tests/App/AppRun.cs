using Rollway.App;

namespace Rollway.Platform.Tests.App;

/// <summary>One run of the command line in-process: its exit code and what it printed.</summary>
public sealed record AppRun(int ExitCode, string Out, string Error)
{
    public static AppRun Of(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, new Terminal(stdout, stderr));
        return new AppRun(code, stdout.ToString(), stderr.ToString());
    }

    public override string ToString() => $"exit {ExitCode}\n--- out\n{Out}\n--- error\n{Error}";
}
