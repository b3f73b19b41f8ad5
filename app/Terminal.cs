namespace Rollway.App;

/// <summary>Where a command prints: its result on <see cref="Out"/>, log lines and errors on <see cref="Error"/>.</summary>
internal sealed record Terminal(TextWriter Out, TextWriter Error)
{
    public static Terminal System { get; } = new(Console.Out, Console.Error);
}
