namespace Rollway.Platform.Diagnostics;

/// <summary>One line of the debug log; <see cref="Time"/> is scaled game time since start.</summary>
public readonly record struct LogEntry(double Time, LogLevel Level, string Text);
