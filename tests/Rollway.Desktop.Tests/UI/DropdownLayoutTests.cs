using System.Numerics;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

public sealed class DropdownLayoutTests
{
    private const float RowHeight = 80;

    private static UiRect BoxAt(float y, float height = RowHeight) => new(100, y, 400, height);

    [Theory]
    // Short lists show whole: below the box, or above when only that side has room.
    [InlineData(3, 100, 1080, 0, 3, true, 0)]
    [InlineData(3, 900, 1080, 2, 3, false, 0)]
    [InlineData(1, 500, 1080, 0, 1, true, 0)]
    [InlineData(0, 500, 1080, 0, 0, true, 0)]
    // Long lists show at most eight rows, scrolled so the chosen entry sits in the middle or as near as the ends allow.
    [InlineData(30, 100, 1080, 0, 8, true, 0)]
    [InlineData(30, 100, 1080, 15, 8, true, 12)]
    [InlineData(30, 100, 1080, 29, 8, true, 22)]
    [InlineData(30, 700, 1080, 10, 8, false, 7)]
    // Eight rows fit exactly below a box ending 640 above the bottom.
    [InlineData(30, 100, 820, 3, 8, true, 0)]
    // Room for fewer rows on either side: the side with more, as many rows as fit there.
    [InlineData(30, 500, 1080, 29, 6, true, 24)]
    [InlineData(30, 600, 1080, 0, 7, false, 0)]
    // A taller window leaves room below that a 1080 canvas did not have.
    [InlineData(30, 700, 1440, 0, 8, true, 0)]
    // No room for one row anywhere: one row still shows, so every entry stays reachable.
    [InlineData(5, 0, 1080, 4, 1, true, 4)]
    public void An_open_list_shows_the_rows_that_fit_around_the_chosen_entry(
        int count, float boxY, float canvasHeight, int chosen, int rows, bool below, int first)
    {
        float boxHeight = boxY == 0 ? canvasHeight : RowHeight;
        var layout = DropdownLayout.For(BoxAt(boxY, boxHeight), count, canvasHeight).Centring(chosen);
        Assert.Equal((rows, below, first), (layout.Rows, layout.Below, layout.First));
        Assert.True(count == 0 || layout.Shows(chosen));

        // Every row lies on the canvas, unless there was no room for one.
        var frame = layout.Frame;
        if (boxHeight < canvasHeight)
        {
            Assert.InRange(frame.Y, 0, canvasHeight);
            Assert.InRange(frame.Y + frame.Height, 0, canvasHeight + 0.01f);
        }
    }

    [Fact]
    public void The_test_mode_level_list_opens_above_its_box_near_the_bottom_and_stays_on_screen()
    {
        // The level list's box on the menu: 84 tall, 280 above the bottom of the canvas.
        var box = new UiRect(1250, 716, 300, 84);
        var layout = DropdownLayout.For(box, 13, 1080).Centring(0);
        Assert.False(layout.Below);
        Assert.Equal(8, layout.Rows);
        Assert.Equal(new UiRect(1250, 716 - (8 * 84), 300, 84), layout.Entry(0));
        Assert.Equal(new UiRect(1250, 716 - 84, 300, 84), layout.Entry(7));
    }

    [Theory]
    // (first shown, entry that gets the highlight) -> first shown: scrolled as little as it takes.
    [InlineData(0, 7, 0)]
    [InlineData(0, 8, 1)]
    [InlineData(0, 29, 22)]
    [InlineData(5, 12, 5)]
    [InlineData(5, 13, 6)]
    [InlineData(5, 4, 4)]
    [InlineData(10, 0, 0)]
    [InlineData(5, -1, 5)]
    [InlineData(5, 30, 5)]
    public void Moving_the_highlight_keeps_it_in_view(int first, int highlight, int expectedFirst)
    {
        var layout = DropdownLayout.For(BoxAt(100), 30, 1080, first);
        Assert.Equal(first, layout.First);
        var moved = layout.Revealing(highlight);
        Assert.Equal(expectedFirst, moved.First);
        Assert.True(highlight is < 0 or >= 30 || moved.Shows(highlight));
    }

    [Fact]
    public void Walking_the_whole_list_one_entry_at_a_time_always_shows_the_highlight_and_eight_rows()
    {
        var layout = DropdownLayout.For(BoxAt(100), 30, 1080);
        for (int i = 0; i < 30; i++)
        {
            layout = layout.Revealing(i);
            Assert.True(layout.Shows(i), $"entry {i} out of view at first {layout.First}");
            Assert.Equal(8, layout.Rows);
        }

        Assert.Equal(22, layout.First);
        for (int i = 29; i >= 0; i--)
        {
            layout = layout.Revealing(i);
            Assert.True(layout.Shows(i), $"entry {i} out of view at first {layout.First}");
        }

        Assert.Equal(0, layout.First);
    }

    [Theory]
    [InlineData(0, -3, 0)]
    [InlineData(0, 5, 5)]
    [InlineData(20, 5, 22)]
    [InlineData(22, -30, 0)]
    public void Scrolling_stops_at_either_end(int first, int rows, int expectedFirst)
    {
        Assert.Equal(expectedFirst, DropdownLayout.For(BoxAt(100), 30, 1080, first).ScrolledBy(rows).First);
    }

    [Fact]
    public void A_list_that_shrinks_or_a_window_that_shortens_keeps_the_scroll_within_the_list()
    {
        Assert.Equal(22, DropdownLayout.For(BoxAt(100), 30, 1080, first: 25).First);
        Assert.Equal(0, DropdownLayout.For(BoxAt(100), 5, 1080, first: 25).First);

        // A shorter canvas: fewer rows fit below, the bottom entry still shows at the end.
        var shortCanvas = DropdownLayout.For(BoxAt(100), 30, 500, first: 29);
        Assert.Equal(4, shortCanvas.Rows);
        Assert.Equal(26, shortCanvas.First);
    }

    [Theory]
    // Below the box at 100: rows from 180, 80 each; scrolled to entry 3.
    [InlineData(100, 300, 185, 3)]
    [InlineData(100, 300, 815, 10)]
    [InlineData(100, 300, 821, -1)]
    [InlineData(100, 300, 140, -1)]
    [InlineData(100, 700, 500, -1)]
    // Above the box at 800: rows from 160 to 800.
    [InlineData(800, 300, 165, 3)]
    [InlineData(800, 300, 795, 10)]
    [InlineData(800, 300, 850, -1)]
    public void A_point_hits_the_entry_shown_under_it(float boxY, float x, float y, int expected)
    {
        var layout = DropdownLayout.For(BoxAt(boxY), 30, 1080, first: 3);
        Assert.Equal(expected, layout.HitEntry(new Vector2(x, y)));
        if (expected >= 0)
        {
            Assert.True(layout.Entry(expected).Contains(new Vector2(x, y)));
        }
    }

    [Theory]
    [InlineData(30, 0, 0f, 8f / 30f)]
    [InlineData(30, 22, 22f / 30f, 8f / 30f)]
    [InlineData(4, 0, 0f, 1f)]
    public void The_scroll_bar_thumb_stands_for_the_rows_shown(int count, int first, float top, float height)
    {
        var layout = DropdownLayout.For(BoxAt(100), count, 1080, first);
        var thumb = layout.Thumb();
        Assert.Equal(top, thumb.Top, 0.0001f);
        Assert.Equal(height, thumb.Height, 0.0001f);
        Assert.Equal(count > 8, layout.Scrolls);
    }
}
