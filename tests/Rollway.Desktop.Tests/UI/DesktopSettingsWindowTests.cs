using Raylib_cs;
using Rollway.Desktop.Tests.Window;
using Rollway.Platform.Desktop;
using Rollway.Platform.Desktop.Audio;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Settings;

namespace Rollway.Desktop.Tests.UI;

/// <summary>The window and the sound device follow a settings change at once, and F11 is remembered.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopSettingsWindowTests(WindowFixture window)
{
    [WindowFact]
    public void Volume_text_size_and_window_mode_take_effect_at_once_and_F11_is_remembered()
    {
        var settings = new PlayerSettings(null);
        settings.SetNumber(OptionCatalog.WindowWidth, WindowFixture.Width);
        settings.SetNumber(OptionCatalog.WindowHeight, WindowFixture.Height);
        float textScale = 0;
        float renderScale = 0;
        using var audio = new RaylibAudioBackend(deviceReady: false);
        window.Invoke(() =>
        {
            var applied = new DesktopSettings(settings, audio, window.Engine, new DesktopOptions { Vsync = false }, s => textScale = s, s => renderScale = s);
            Assert.Equal((1f, 1f, 1f), (Raylib.GetMasterVolume(), audio.EffectsGain, textScale));

            settings.SetNumber(OptionCatalog.MasterVolume, 40);
            settings.SetNumber(OptionCatalog.EffectsVolume, 50);
            settings.SetNumber(OptionCatalog.TextSize, 175);
            settings.SetNumber(OptionCatalog.RenderScale, 50);
            Assert.Equal((0.4f, 0.5f, 1.75f, 0.5f), (Raylib.GetMasterVolume(), audio.EffectsGain, textScale, renderScale));

            Assert.True(settings.TrySet(OptionCatalog.DisplayMode, "borderless", out _));
            Assert.True(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            Assert.True(settings.TrySet(OptionCatalog.DisplayMode, "windowed", out _));
            Assert.False(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

            // F11 as the host handles it: the switch, then the settings told.
            Raylib.ToggleBorderlessWindowed();
            applied.FullscreenToggled();
            Assert.Equal("borderless", settings.Get(OptionCatalog.DisplayMode));
            Raylib.ToggleBorderlessWindowed();
            applied.FullscreenToggled();
            Assert.Equal("windowed", settings.Get(OptionCatalog.DisplayMode));
            Raylib.SetMasterVolume(1f);
        });
        window.Frames(2);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), window.Invoke(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
    }

    [WindowFact]
    public void A_quality_chosen_reaches_the_renderer_at_once()
    {
        var settings = new PlayerSettings(null);
        var seen = new List<RenderQuality>();
        using var audio = new RaylibAudioBackend(deviceReady: false);
        window.Invoke(() =>
        {
            // Fullscreen as the options say: the window's mode and size are left alone.
            _ = new DesktopSettings(settings, audio, window.Engine, new DesktopOptions { Vsync = false, Fullscreen = true }, _ => { }, _ => { }, seen.Add);
            Assert.True(settings.TrySet(OptionCatalog.Quality, "low", out _));
            Assert.True(settings.TrySet(OptionCatalog.Quality, "medium", out _));
            Assert.False(settings.TrySet(OptionCatalog.Quality, "ultra", out _));
            Raylib.SetTargetFPS(0);
        });
        Assert.Equal([RenderQuality.High, RenderQuality.Low, RenderQuality.Medium], seen);
    }

    [WindowFact]
    public void At_half_render_scale_the_view_still_fills_the_window_and_shows_what_full_scale_shows()
    {
        using var shots = new ShotFolder();
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            TestScenes.AddShape(s, Rollway.Platform.Rendering.MeshShape.Cube, new Rollway.Platform.Mathematics.Color(0.9f, 0.2f, 0.2f), new System.Numerics.Vector3(0, 0, 5));
        });
        var full = window.Screenshot(shots.File("full.png"));
        try
        {
            window.Host.RenderScale = 0.5f;
            var half = window.Screenshot(shots.File("half.png"));
            foreach (var (x, y) in new[] { (5, 5), (WindowFixture.Width - 5, WindowFixture.Height - 5), (WindowFixture.Width / 2, WindowFixture.Height / 2) })
            {
                var (a, b) = (half[x, y], full[x, y]);
                int diff = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                Assert.True(diff <= 40, $"at ({x}, {y}) half scale shows {half[x, y]}, full scale {full[x, y]}");
            }
        }
        finally
        {
            window.Host.RenderScale = 1f;
        }
    }
}
