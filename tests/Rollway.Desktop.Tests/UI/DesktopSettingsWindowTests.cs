/*
 * Drives DesktopSettings by changing PlayerSettings and checks where each change lands: the gains
 * of an audio backend opened without a device, the window's state, the callbacks for text scale,
 * render scale and quality, and the pause key seen by a level. Work on the real window goes
 * through window.Invoke. The focus test steps a headless engine by hand instead, and the last test
 * compares screenshots taken at two render scales.
 */
using Raylib_cs;
using Rollway.Desktop.Tests.Window;
using Rollway.Platform.Desktop;
using Rollway.Platform.Desktop.Audio;
using Rollway.Platform.Audio;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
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
        // The stored size equals the fixture's, because the last assertion expects the window back
        // at that size after the mode changes.
        settings.SetNumber(OptionCatalog.WindowWidth, WindowFixture.Width);
        settings.SetNumber(OptionCatalog.WindowHeight, WindowFixture.Height);
        float textScale = 0;
        float renderScale = 0;
        using var audio = new RaylibAudioBackend(deviceReady: false);
        window.Invoke(() =>
        {
            // The callbacks write to locals the test can read. textScale starts at 0 and must be 1
            // straight after this line, so the constructor itself has to apply the settings,
            // before any change.
            var applied = new DesktopSettings(settings, audio, window.Engine, new DesktopOptions { Vsync = false }, s => textScale = s, s => renderScale = s);
            Assert.Equal((1f, 1f, 1f, 1f), (audio.MasterGain, audio.EffectsGain, audio.MusicGain, textScale));

            settings.SetNumber(OptionCatalog.MasterVolume, 40);
            settings.SetNumber(OptionCatalog.EffectsVolume, 50);
            settings.SetNumber(OptionCatalog.MusicVolume, 30);
            settings.SetNumber(OptionCatalog.TextSize, 175);
            settings.SetNumber(OptionCatalog.RenderScale, 50);
            // Options hold percentages and the receivers get fractions: 40 becomes 0.4 and 175
            // becomes 1.75.
            Assert.Equal((0.4f, 0.5f, 0.3f, 1.75f, 0.5f), (audio.MasterGain, audio.EffectsGain, audio.MusicGain, textScale, renderScale));
            // Music is scaled by master and music gain together, 0.4 * 0.3 = 0.12; the effects
            // gain of 0.5 must not enter into it.
            Assert.Equal(0.4f * 0.3f, audio.VolumeOf(new AudioSource { Music = true }), 5);

            Assert.True(settings.TrySet(OptionCatalog.DisplayMode, "borderless", out _));
            Assert.True(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            Assert.True(settings.TrySet(OptionCatalog.DisplayMode, "windowed", out _));
            Assert.False(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

            // F11 as the host handles it: the switch, then the settings told.
            Raylib.ToggleBorderlessWindowed();
            // This carries the window's new state back into the settings, the reverse of the
            // TrySet calls above, so it has to come after the toggle.
            applied.FullscreenToggled();
            Assert.Equal("borderless", settings.Get(OptionCatalog.DisplayMode));
            Raylib.ToggleBorderlessWindowed();
            applied.FullscreenToggled();
            Assert.Equal("windowed", settings.Get(OptionCatalog.DisplayMode));
        });
        window.Frames(2);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), window.Invoke(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())));
    }

    [WindowTheory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Losing_focus_mutes_the_sound_and_pauses_a_running_level_as_the_options_say(bool mute, bool pause)
    {
        var settings = new PlayerSettings(null);
        settings.SetNumber(OptionCatalog.WindowWidth, WindowFixture.Width);
        settings.SetNumber(OptionCatalog.WindowHeight, WindowFixture.Height);
        settings.SetNumber(OptionCatalog.MasterVolume, 80);
        settings.SetSwitch(OptionCatalog.MuteOnFocusLoss, mute);
        settings.SetSwitch(OptionCatalog.PauseOnFocusLoss, pause);
        // The pause key is bound to P so that the KeyWatcher listening for P below counts the
        // pause taps.
        Assert.True(settings.TrySet(OptionCatalog.KeysPause, "P", out _));

        // The level runs on a headless engine: what it sees of the focus is the tap the settings give it.
        var catalog = new SceneCatalog();
        // Both watchers stay null until their scene is built, so each is read only after LoadScene
        // and a frame.
        KeyWatcher? watcher = null;
        KeyWatcher? menu = null;
        // The order of these two calls matters: the menu gets index 0 and the level index 1, the
        // numbers passed to LoadScene below.
        catalog.Add("menu", s => menu = s.CreateObject("Menu").AddComponent<KeyWatcher>());
        catalog.Add("level", s => watcher = s.CreateObject("Level").AddComponent<KeyWatcher>());
        using var level = new HeadlessHost(catalog, new Log());
        using var audio = new RaylibAudioBackend(deviceReady: false);
        level.Engine.LoadScene(1);
        level.RunFrame();
        watcher!.Key = Key.P;
        bool focused = true;
        var applied = window.Invoke(() => new DesktopSettings(settings, audio, level.Engine, new DesktopOptions { Vsync = false }, _ => { }, _ => { })
        {
            // The focus is read through a captured local, so the test can take it away and give it
            // back without touching the real window.
            IsFocused = () => focused,
        });

        void Frame()
        {
            // OnFrame goes first, so that a pause tap it gives is there for the level frame that
            // follows.
            applied.OnFrame();
            level.RunFrame();
        }

        Frame();
        Assert.Equal((0.8f, 0), (audio.MasterGain, watcher.FramePresses));

        focused = false;
        Frame();
        // A second frame without focus shows that the tap comes once per loss and not on every
        // unfocused frame.
        Frame();
        // With mute and pause both on this expects gain 0 and one press; with both off, gain 0.8
        // and none.
        Assert.Equal((mute ? 0f : 0.8f, pause ? 1 : 0), (audio.MasterGain, watcher.FramePresses));

        // Back in front: the sound returns; the level stays paused until the player carries on.
        focused = true;
        Frame();
        Assert.Equal((0.8f, pause ? 1 : 0), (audio.MasterGain, watcher.FramePresses));

        // A level already paused is not toggled back on by a second loss of focus.
        level.Engine.Time.TimeScale = 0;
        // The press count carries over from the first loss, so it must still be 1 with the pause
        // option on, not 2.
        focused = false;
        Frame();
        Assert.Equal(pause ? 1 : 0, watcher.FramePresses);
        Assert.Equal(mute ? 0f : 0.8f, audio.MasterGain);
        // With time running again and the focus regained, the menu check below cannot pass merely
        // because the game was already paused.
        level.Engine.Time.TimeScale = 1;

        // In the menu nothing is paused, though the sound still follows the focus.
        focused = true;
        Frame();
        level.Engine.LoadScene(0);
        level.RunFrame();
        // The menu's watcher is a separate component with its own count, so the level's earlier
        // press does not show in it.
        menu!.Key = Key.P;
        focused = false;
        Frame();
        Frame();
        Assert.Equal(0, menu.FramePresses);
        Assert.Equal(mute ? 0f : 0.8f, audio.MasterGain);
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
            // In raylib a target of 0 means no frame cap, so the window is left uncapped whatever
            // the settings asked for.
            Raylib.SetTargetFPS(0);
        });
        // Two accepted changes give three entries, because the constructor reports High before
        // either. The refused "ultra" adds none.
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
        // The full-scale picture is the reference, so it is taken before the scale changes.
        var full = window.Screenshot(shots.File("full.png"));
        try
        {
            window.Host.RenderScale = 0.5f;
            var half = window.Screenshot(shots.File("half.png"));
            // Points 5 pixels in from two opposite corners catch a half-size view that covers only
            // part of the window; the centre checks the content.
            foreach (var (x, y) in new[] { (5, 5), (WindowFixture.Width - 5, WindowFixture.Height - 5), (WindowFixture.Width / 2, WindowFixture.Height / 2) })
            {
                var (a, b) = (half[x, y], full[x, y]);
                // The difference is the largest of the three channels: (200, 60, 60) against (180,
                // 55, 60) gives 20, within the 40 allowed for softer edges and shading.
                int diff = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                Assert.True(diff <= 40, $"at ({x}, {y}) half scale shows {half[x, y]}, full scale {full[x, y]}");
            }
        }
        finally
        {
            // The host belongs to the fixture, so full scale is restored even when a comparison
            // fails.
            window.Host.RenderScale = 1f;
        }
    }
}
