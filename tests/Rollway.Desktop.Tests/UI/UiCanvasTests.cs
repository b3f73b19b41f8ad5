/*
 * Checks how the canvas scales a 1920 by 1080 reference to the window, and how anchored widgets
 * are placed on it. The scale is the smaller of the two window-to-reference ratios, and the canvas
 * then grows along the other axis until it covers the window. The first two tests call Fit
 * directly, while the last passes a fitted canvas to a headless engine and reads the widgets'
 * Rect.
 */
using System.Numerics;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

public sealed class UiCanvasTests
{
    /// <summary>
    /// For 1000 by 1000 the ratios are 0.5208 and 0.9259. The smaller wins, and 1000 / 0.5208 gives
    /// a canvas of 1920 by 1920.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1280, 720, 0.6667f, 1920, 1080)]
    [InlineData(3840, 2160, 2f, 1920, 1080)]
    [InlineData(2560, 1080, 1f, 2560, 1080)]
    [InlineData(1000, 1000, 0.5208f, 1920, 1920)]
    [InlineData(800, 1200, 0.4167f, 1920, 2880)]
    public void The_reference_fits_the_window_and_the_canvas_fills_the_longer_side(int w, int h, float scale, float canvasW, float canvasH)
    {
        var canvas = new UiCanvas();
        canvas.Fit(w, h);
        Assert.Equal(scale, canvas.Scale, 0.001f);
        Assert.Equal(canvasW, canvas.Size.X, 0.5f);
        Assert.Equal(canvasH, canvas.Size.Y, 0.5f);
        Assert.Equal(new Vector2(w, h), canvas.ToWindow(canvas.Size), new ToleranceComparer(0.5f));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 720)]
    [InlineData(float.NaN, 720)]
    public void A_degenerate_window_keeps_the_last_fit(float w, float h)
    {
        var canvas = new UiCanvas();
        canvas.Fit(1280, 720);
        // Zero, negative and NaN sizes must leave the 1280 by 720 fit in force, as a scale made
        // from them could not place anything.
        canvas.Fit(w, h);
        Assert.Equal(1280f / 1920f, canvas.Scale, 0.0001f);
    }

    [Fact]
    public void Widgets_anchored_to_an_edge_stay_on_that_edge_of_a_wide_window()
    {
        var catalog = new SceneCatalog();
        Button? corner = null;
        Button? middle = null;
        catalog.Add("ui", s =>
        {
            corner = s.CreateObject("Jump").AddComponent<Button>();
            corner.Anchor = new Vector2(1, 1);
            corner.Pivot = new Vector2(1, 1);
            corner.Offset = new Vector2(-40, -40);
            corner.Size = new Vector2(200, 200);
            var parent = s.CreateObject("Menu").AddComponent<Panel>();
            parent.Size = new Vector2(600, 600);
            middle = s.CreateObject("Play", parent.Transform).AddComponent<Button>();
            middle.Anchor = new Vector2(0.5f, 0);
            middle.Pivot = new Vector2(0.5f, 0);
            middle.Size = new Vector2(300, 100);
        });
        using var host = new HeadlessHost(catalog, new Log());
        var canvas = new UiCanvas();
        // Fitted to a window wider than 16:9, so the right edge lies at 2560 and not at the
        // reference's 1920.
        canvas.Fit(2560, 1080);
        host.Engine.AddService(canvas);
        host.Engine.LoadScene(0);

        // The button's bottom right corner sits 40 inside the canvas corner, at (2520, 1040);
        // taking off its size of 200 gives (2320, 840).
        Assert.Equal(new UiRect(2560 - 240, 1080 - 240, 200, 200), corner!.Rect);

        // Centred in the canvas, then at the top of its parent panel.
        Assert.Equal(new UiRect(1280 - 150, 540 - 300, 300, 100), middle!.Rect);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
