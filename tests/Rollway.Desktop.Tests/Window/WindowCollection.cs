/*
 * Gives the window test classes one shared WindowFixture through xUnit.
 */
namespace Rollway.Desktop.Tests.Window;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
