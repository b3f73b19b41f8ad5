using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;

namespace Rollway.App.Commands;

/// <summary>
/// What `store` and `options` share: the data folder and its log, the refusal to change anything under a running
/// game (which keeps what it read and writes it back), and the JSON result on stdout.
/// </summary>
internal static class SavedDataCommand
{
    public static int Run(LaunchOptions launch, string[] args, Terminal terminal, Func<string[], DataFolder, Log, StoreCommandResult> command)
    {
        var folder = DataFolder.Resolve(launch.DataDir);
        using var log = new Log(terminal.Error);
        if (folder.TryCreate(out string? error))
        {
            log.OpenFile(folder.LogFile);
        }
        else
        {
            log.Error(error!);
        }

        if (args[0] is "set" or "reset" && DataFolderLock.IsInUse(folder))
        {
            terminal.Out.WriteLine(StoreCommand.ErrorJson($"the game is running with the data folder {folder.Path}; close it first, or it would write over this change"));
            return StoreCommand.Failure;
        }

        var result = command(args, folder, log);
        terminal.Out.WriteLine(result.Json);
        return result.ExitCode;
    }
}
