/*
 * Gives the tests a combinable enum, where Red and Blue make 5.
 */
namespace Rollway.Platform.Tests.Content;

[Flags]
public enum ProbeFlags
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
}
