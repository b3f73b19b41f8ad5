namespace Rollway.Platform.Records;

/// <summary>A replay file that cannot be played: changed, cut short, of another version, or not a replay.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message)
        : base(message)
    {
    }

    public ReplayException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ReplayException()
    {
    }
}
