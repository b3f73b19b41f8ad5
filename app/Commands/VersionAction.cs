using System.CommandLine;
using System.CommandLine.Invocation;

namespace Rollway.App.Commands;

/// <summary>`--version`: the version and the commit, on one line.</summary>
internal sealed class VersionAction(Terminal terminal) : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        terminal.Out.WriteLine(BuildVersion.Line);
        return 0;
    }
}
