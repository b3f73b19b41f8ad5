/*
 * Checks two fallbacks of the window's drawing: fonts when the file is missing or unusable, and
 * the canvas layout when the window changes shape. Both work on the shared window through its own
 * thread, so the resize test must put the size back for the tests that follow.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;
using Color = Rollway.Platform.Mathematics.Color;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowShapeTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void A_missing_font_file_falls_back_to_the_built_in_font_and_still_draws()
    {
        // Fonts make a texture, so they are loaded and disposed on the thread that owns the OpenGL
        // context. The values are copied out before the using disposes the fonts.
        var (trueType, textureId, source) = window.Invoke(() =>
        {
            using var fonts = new UiFonts(Path.Combine(_shots.Path, "no-such-font.ttf"));
            return (fonts.IsTrueType, fonts.Regular.Texture.Id, fonts.Source);
        });
        Assert.False(trueType);
        Assert.NotEqual(0u, textureId);
        Assert.Equal("built-in", source);

        // And a file that is there but is no font.
        string junk = _shots.File("junk.ttf");
        // This file exists, so the fallback has to come from failing to load it, not from failing
        // to find it.
        File.WriteAllText(junk, "not a font");
        Assert.False(window.Invoke(() =>
        {
            using var fonts = new UiFonts(junk);
            return fonts.IsTrueType;
        }));
    }

    [WindowFact]
    public void After_a_resize_the_canvas_fills_the_new_shape_and_corner_widgets_stay_in_the_corner()
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            var b = s.CreateObject("Jump").AddComponent<Button>();
            b.Anchor = new Vector2(1, 1);
            b.Pivot = new Vector2(1, 1);
            b.Size = new Vector2(200, 200);
            b.Color = Color.Red;
            // No text, so no glyph can cover the pixel sampled for red.
            b.Text = "";
        });
        try
        {
            window.Invoke(() => Raylib.SetWindowSize(480, 480));
            window.Frames(2);
            Assert.Equal((480, 480), window.Invoke(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
            // The canvas keeps its width of 1920 and takes its height from the window's shape: 480
            // * 1920 / 480 = 1920.
            Assert.Equal(new Vector2(1920, 1920), window.Host.Canvas.Size);
            var picture = window.Screenshot(_shots.File("square.png"));

            // 200 reference pixels are 50 window pixels at this scale.
            Assert.True(Pixels.IsReddish(picture[480 - 25, 480 - 25]), picture[480 - 25, 480 - 25].ToString());
            // 75 pixels from the right edge is 25 beyond the button's left side. This low in the
            // view the sky is the plain horizon colour, so Sky itself can be compared.
            Assert.True(Pixels.Near(picture[480 - 75, 480 - 25], TestScenes.Sky));
        }
        finally
        {
            // Restored even when an assertion fails, since the other tests compute their positions
            // from the fixture's size. The frames after it let the canvas follow.
            window.Invoke(() => Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height));
            window.Frames(2);
        }

        Assert.Equal(new Vector2(1920, 1080), window.Host.Canvas.Size);
    }

    public void Dispose() => _shots.Dispose();
}
