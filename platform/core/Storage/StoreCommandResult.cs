namespace Rollway.Platform.Storage;

/// <summary>What <c>rollway store ...</c> prints (one JSON document) and the exit code it ends with.</summary>
public readonly record struct StoreCommandResult(int ExitCode, string Json);
