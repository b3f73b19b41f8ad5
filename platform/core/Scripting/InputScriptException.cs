/*
 * Reports a script that cannot be used; Line is set by the constructor that takes a line number
 * and stays 0 for faults of the whole file, such as its size.
 */
namespace Rollway.Platform.Scripting;

public sealed class InputScriptException : Exception
{
    public InputScriptException(int line, string message)
        : base($"input script line {line}: {message}") => Line = line;

    public InputScriptException()
    {
    }

    public InputScriptException(string message)
        : base(message)
    {
    }

    public InputScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public int Line { get; }
}
