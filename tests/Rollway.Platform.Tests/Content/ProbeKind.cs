/*
 * Gives the tests a plain enum that scenes set by name.
 */
namespace Rollway.Platform.Tests.Content;

public enum ProbeKind
{
    Plain,
    Fancy,
}
