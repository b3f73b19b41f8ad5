/*
 * Checks FocusNavigator on a small menu laid out by hand. Next gets the focused rectangle, a
 * direction and the other widgets, and must return the nearest key that way or null; First must
 * pick the starting widget.
 */
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

public sealed class FocusNavigatorTests
{
    //   Play
    //   Options   Skins
    //   Quit                Credits (lower, far right)
    private static readonly Dictionary<string, UiRect> Menu = new()
    {
        ["Play"] = new(800, 300, 300, 100),
        ["Options"] = new(800, 450, 300, 100),
        ["Skins"] = new(1200, 450, 300, 100),
        ["Quit"] = new(800, 600, 300, 100),
        ["Credits"] = new(1600, 700, 300, 100),
    };

    /// <summary>
    /// Skins ends at x 1500, so Credits at 1600 is the only widget to its right and is chosen
    /// although it sits 250 lower. Likewise Play is the only one above Skins.
    /// </summary>
    [Theory]
    [InlineData("Play", NavDirection.Down, "Options")]
    [InlineData("Options", NavDirection.Down, "Quit")]
    [InlineData("Quit", NavDirection.Up, "Options")]
    [InlineData("Options", NavDirection.Right, "Skins")]
    [InlineData("Skins", NavDirection.Left, "Options")]
    [InlineData("Skins", NavDirection.Right, "Credits")]
    [InlineData("Skins", NavDirection.Up, "Play")]
    [InlineData("Play", NavDirection.Up, null)]
    [InlineData("Quit", NavDirection.Left, null)]
    [InlineData("Credits", NavDirection.Right, null)]
    public void Focus_moves_to_the_nearest_widget_ahead_and_stops_at_the_edge(string from, NavDirection direction, string? expected)
    {
        // The focused widget is left out, so it can never be its own neighbour.
        var candidates = Menu.Where(kv => kv.Key != from).Select(kv => (kv.Key, kv.Value));
        Assert.Equal(expected, FocusNavigator.Next(Menu[from], direction, candidates));
    }

    [Fact]
    public void Focus_starts_at_the_top_left_reading_rows_first()
    {
        Assert.Equal("Play", FocusNavigator.First(Menu.Select(kv => (kv.Key, kv.Value))));
        // With no widgets there is nothing to focus, and the answer is null.
        Assert.Null(FocusNavigator.First(Array.Empty<(string, UiRect)>()));
    }
}
