namespace Rollway.Platform.Tests.Support;

/// <summary>A shared list of callback records; a plain reference, so copies of a recorder write to the same one.</summary>
public sealed class Journal : List<string>
{
}
