/*
 * Checks two layout helpers with plain numbers and no window: TextWrap with a made-up text
 * measure, and DropdownLayout with boxes near the top and the bottom of a 1080 canvas.
 */
using System.Numerics;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

public sealed class LayoutHelpersTests
{
    // Every character is 10 wide.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// A width of 100 holds ten characters: "jump over" is 90 and fits, while "Tap to jump" is 110
    /// and breaks. A word wider than the limit stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("Game Over", 200, new[] { "Game Over" })]
    [InlineData("Tap to jump over the wall", 100, new[] { "Tap to", "jump over", "the wall" })]
    [InlineData("Unbreakable word", 50, new[] { "Unbreakable", "word" })]
    [InlineData("Line one\nLine two", 500, new[] { "Line one", "Line two" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_breaks_at_spaces_to_fit_and_keeps_its_own_line_breaks(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextWrap.Lines(text, width, Measure));
    }

    [Fact]
    public void An_open_dropdown_lists_below_its_box_or_above_when_the_canvas_ends()
    {
        var high = DropdownLayout.For(new UiRect(100, 100, 400, 80), 3, 1080);
        Assert.Equal(new UiRect(100, 180, 400, 80), high.Entry(0));
        Assert.Equal(new UiRect(100, 340, 400, 80), high.Entry(2));

        // Three rows below this box would end at 980 + 240 = 1220, past 1080, so they go above it
        // at 660, 740 and 820.
        var low = DropdownLayout.For(new UiRect(100, 900, 400, 80), 3, 1080);
        Assert.Equal(new UiRect(100, 660, 400, 80), low.Entry(0));
        Assert.Equal(new UiRect(100, 820, 400, 80), low.Entry(2));
        // 780 falls in the row from 740 to 820, which is entry 1; 950 is on the box itself and
        // hits no entry.
        Assert.Equal(1, low.HitEntry(new Vector2(300, 780)));
        Assert.Equal(-1, low.HitEntry(new Vector2(300, 950)));
    }
}
