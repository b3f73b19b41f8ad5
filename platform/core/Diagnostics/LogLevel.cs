/*
 * Splits log lines in two: Log.Write tags Error as ERROR, anything else as info.
 */
namespace Rollway.Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Error,
}
